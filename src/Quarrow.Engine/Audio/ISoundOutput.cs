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

    /// <summary>Starts the looping music "name" on the music channel (unless it is already playing).</summary>
    void PlayMusic(string name)
    {
    }

    void StopMusic()
    {
    }

    /// <summary>Volume of the music channel, 0 to 1.</summary>
    void SetMusicVolume(float volume)
    {
    }

    /// <summary>A muted channel keeps its place in the music and is silent.</summary>
    void SetMusicMuted(bool muted)
    {
    }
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
