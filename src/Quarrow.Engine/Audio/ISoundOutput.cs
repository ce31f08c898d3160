namespace Quarrow.Engine.Audio;

/// <summary>
/// A low-latency sound-effect player: effects by name, fire and forget. The desktop plays them through
/// the audio device; with no device, and in headless runs, every call does nothing.
/// </summary>
public interface ISoundOutput
{
    /// <summary>False when no audio device could be opened; play calls are then no-ops.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays the effect "name" at a volume from 0 to 1.</summary>
    void Play(string name, float volume = 1f);

    void PauseAll();

    void ResumeAll();
}

/// <summary>Silence: for headless runs and machines without sound.</summary>
public sealed class NullSoundOutput : ISoundOutput
{
    public static readonly NullSoundOutput Instance = new();

    public bool IsAvailable => false;

    public void Play(string name, float volume = 1f)
    {
    }

    public void PauseAll()
    {
    }

    public void ResumeAll()
    {
    }
}
