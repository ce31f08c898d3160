/*
 * Plays short effects on a limited set of pooled voices and one looping music track on a voice of
 * its own. Play and PlayMusic both get their clip from Effect, which loads a file once and
 * remembers failures too. An effect voice moves from _voices to _idle when it has finished or is
 * displaced, and Play takes it back from there. IsAvailable gates playback: once the constructor
 * or Disable clears it, nothing sets it again.
 */
using Microsoft.Xna.Framework.Audio;
using Quarrow.Engine;
using Quarrow.Engine.Audio;

namespace Quarrow.Desktop.Audio;

/// <summary>
/// Sound effects through MonoGame: "assets/sounds/NAME.wav", loaded on first play. Without an audio
/// device (no hardware, OpenAL failing to start) it logs one warning and every call does nothing;
/// a missing sound file is reported once by its path and that effect stays silent.
/// </summary>
public sealed class SoundOutput : ISoundOutput, IDisposable
{
    /// <summary>
    /// Counts the voices in _voices, paused ones included; idle voices and the music are outside
    /// it.
    /// </summary>
    private const int MaxVoices = 24;

    private readonly string _folder;
    /// <summary>
    /// A null value means the clip could not be loaded; keeping it stops a second attempt and a
    /// second log line.
    /// </summary>
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    /// <summary>
    /// In the order they were started, so index 0 is the oldest and the first to give way.
    /// </summary>
    private readonly List<(SoundEffect Effect, SoundEffectInstance Voice)> _voices = [];

    // Finished voices wait here to be played again: a hit sound many times a second makes no new instances.
    private readonly Dictionary<SoundEffect, Stack<SoundEffectInstance>> _idle = [];
    private bool _paused;
    private SoundEffectInstance? _music;
    private string? _musicName;
    private float _musicVolume = 1f;
    private bool _musicMuted;

    public SoundOutput(string folder)
    {
        _folder = Path.GetFullPath(folder);
        // 480 bytes of 16-bit mono are 240 samples, 10 ms at 24,000 Hz.
        try
        {
            // Making a (silent) effect opens the device: this is where a machine without sound fails.
            using (var probe = new SoundEffect(new byte[480], 24000, AudioChannels.Mono))
            {
                _ = probe.Duration;
            }

            SoundEffect.MasterVolume = 1f;
            IsAvailable = true;
        }
        catch (Exception e)
        {
            IsAvailable = false;
            Log.Warning($"no audio device; the game runs without sound ({Describe(e)})");
        }
    }

    public bool IsAvailable { get; private set; }

    /// <summary>
    /// While paused, a new effect is dropped, not queued for ResumeAll.
    /// </summary>
    public void Play(string name, float volume = 1f)
    {
        if (!IsAvailable || _paused || string.IsNullOrEmpty(name))
        {
            return;
        }

        var effect = Effect(name);
        if (effect is null)
        {
            return;
        }

        try
        {
            // Finished voices leave first, so a playing one is cut off only when 24 are really in
            // use.
            Reap();
            if (_voices.Count >= MaxVoices)
            {
                // Stopped before it is pooled, so that whoever pops it can start it from the
                // beginning.
                _voices[0].Voice.Stop();
                Idle(_voices[0]);
                _voices.RemoveAt(0);
            }

            // An instance is bound to the clip that created it, hence one idle stack per effect. A
            // reused voice still has its last volume, so the volume is set on each play.
            var voice = _idle.TryGetValue(effect, out var idle) && idle.TryPop(out var reused) ? reused : effect.CreateInstance();
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            voice.Play();
            _voices.Add((effect, voice));
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException)
        {
            Disable(e);
        }
    }

    /// <summary>
    /// The flag is set even without a device. Only effect voices are walked; the music is not in
    /// _voices.
    /// </summary>
    public void PauseAll()
    {
        _paused = true;
        if (!IsAvailable)
        {
            return;
        }

        foreach (var (_, voice) in _voices)
        {
            if (voice.State == SoundState.Playing)
            {
                voice.Pause();
            }
        }
    }

    public void ResumeAll()
    {
        _paused = false;
        if (!IsAvailable)
        {
            return;
        }

        foreach (var (_, voice) in _voices)
        {
            // A voice that had already finished is Stopped, not Paused, and is left for Reap.
            if (voice.State == SoundState.Paused)
            {
                voice.Resume();
            }
        }
    }

    /// <summary>Loops "music/NAME.wav" on its own voice, which the effect voice limit never takes.</summary>
    public void PlayMusic(string name)
    {
        if (!IsAvailable || string.IsNullOrEmpty(name))
        {
            return;
        }

        // Asking for the current track again does not restart it; it is only started if it is not
        // playing.
        if (_music is not null && _musicName == name)
        {
            if (_music.State != SoundState.Playing)
            {
                _music.Play();
            }

            return;
        }

        // The old track ends before the new clip is looked up, so a missing file leaves silence
        // rather than the previous music.
        StopMusic();
        if (Effect("music/" + name) is not { } clip)
        {
            return;
        }

        try
        {
            _music = clip.CreateInstance();
            _music.IsLooped = true;
            _musicName = name;
            // Set before Play, so a muted track makes no sound as it starts.
            ApplyMusicVolume();
            _music.Play();
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException)
        {
            Disable(e);
        }
    }

    public void StopMusic()
    {
        // The instance is disposed, not pooled; its clip stays in _effects for the next PlayMusic.
        _music?.Stop();
        _music?.Dispose();
        _music = null;
        _musicName = null;
    }

    /// <summary>
    /// The value is kept even with no music or while muted: set 0.5 when muted and the device stays
    /// at 0, then unmuting gives 0.5.
    /// </summary>
    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        ApplyMusicVolume();
    }

    public void SetMusicMuted(bool muted)
    {
        _musicMuted = muted;
        ApplyMusicVolume();
    }

    /// <summary>The music's volume as the device has it now: 0 while muted.</summary>
    public float MusicVolumeNow => _music is null ? 0f : _music.Volume;

    private void ApplyMusicVolume()
    {
        if (_music is not null)
        {
            _music.Volume = _musicMuted ? 0f : _musicVolume;
        }
    }

    public void Dispose()
    {
        // Instances go before the effects they were made from, since they play those effects'
        // sound data.
        StopMusic();
        foreach (var (_, voice) in _voices)
        {
            voice.Dispose();
        }

        foreach (var idle in _idle.Values)
        {
            foreach (var voice in idle)
            {
                voice.Dispose();
            }
        }

        _voices.Clear();
        _idle.Clear();
        foreach (var effect in _effects.Values)
        {
            effect?.Dispose();
        }

        _effects.Clear();
    }

    /// <summary>
    /// Trailing dots and spaces are cut because the text ends up inside parentheses in the log
    /// line.
    /// </summary>
    private static string Describe(Exception e) =>
        (e.InnerException is null ? e.Message : $"{e.Message}: {e.InnerException.Message}").TrimEnd('.', ' ');

    private void Disable(Exception e)
    {
        // Warns once, on the change from available to unavailable.
        if (IsAvailable)
        {
            IsAvailable = false;
            Log.Warning($"the audio device stopped working; the game goes on without sound ({Describe(e)})");
        }
    }

    private void Reap()
    {
        // Runs backwards because RemoveAt shifts the later entries down; the ones still to be
        // checked keep their index.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Voice.State == SoundState.Stopped)
            {
                Idle(_voices[i]);
                _voices.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The caller must have a stopped voice and remove it from _voices itself; left in both places,
    /// it could be handed out while still listed as active.
    /// </summary>
    private void Idle((SoundEffect Effect, SoundEffectInstance Voice) voice)
    {
        if (!_idle.TryGetValue(voice.Effect, out var idle))
        {
            _idle[voice.Effect] = idle = new Stack<SoundEffectInstance>();
        }

        idle.Push(voice.Voice);
    }

    private SoundEffect? Effect(string name)
    {
        if (_effects.TryGetValue(name, out var effect))
        {
            return effect;
        }

        var path = Path.GetFullPath(Path.Combine(_folder, name + ".wav"));
        // The separator matters: with a folder "/a/sounds", the name "../sounds2/x" resolves to
        // "/a/sounds2/x.wav", which a bare prefix test would let through.
        if (!path.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"sound name \"{name}\" points outside the sounds folder");
        }
        else if (!File.Exists(path))
        {
            Log.Error($"sound file missing: {path}");
        }
        else
        {
            try
            {
                effect = SoundEffect.FromFile(path);
            }
            catch (Exception e)
            {
                Log.Error($"sound file {path} could not be read", e);
            }
        }

        // Reached on failure as well, where effect is still null, so later calls return at the
        // lookup above.
        _effects[name] = effect;
        return effect;
    }
}
