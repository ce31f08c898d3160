using Quarrow.Engine;
using System.Collections.Immutable;

namespace Quarrow.Game.UI.Framework;

/// <summary>The low-latency effect player of the platform: streams, handles, pause-all and resume-all.</summary>
public interface ISfxPlayer
{
    void Play(int effectId);

    void PauseAll();

    void ResumeAll();

    /// <summary>Starts looping music <paramref name="musicId"/> unless it is already playing.</summary>
    void PlayMusic(int musicId)
    {
    }

    void StopMusic()
    {
    }

    void SetMusicVolume(float volume)
    {
    }

    void SetMusicMuted(bool muted)
    {
    }
}

/// <summary>Effects through the engine's sound output, by the effect's name ("title_ci").</summary>
public sealed class SoundOutputSfxPlayer(Engine.Audio.ISoundOutput output) : ISfxPlayer
{
    public void Play(int effectId)
    {
        if (effectId >= 0 && effectId < SoundManager.EffectNames.Length)
        {
            output.Play(SoundManager.EffectNames[effectId]);
        }
    }

    public void PauseAll() => output.PauseAll();

    public void ResumeAll() => output.ResumeAll();

    public void PlayMusic(int musicId)
    {
        if (musicId >= 0 && musicId < SoundManager.MusicNames.Length)
        {
            output.PlayMusic(SoundManager.MusicNames[musicId]);
        }
    }

    public void StopMusic() => output.StopMusic();

    public void SetMusicVolume(float volume) => output.SetMusicVolume(volume);

    public void SetMusicMuted(bool muted) => output.SetMusicMuted(muted);
}

/// <summary>Plays nothing; used where there is no audio device.</summary>
public sealed class SilentSfxPlayer : ISfxPlayer
{
    public void Play(int effectId)
    {
    }

    public void PauseAll()
    {
    }

    public void ResumeAll()
    {
    }
}

/// <summary>
/// Sound effects by id and the music channel's mute state. The same effect is never started twice within
/// <see cref="kHoldingPeriod"/> seconds of real time, so a volley hitting ten bricks in a frame makes one sound.
/// One per run, over the host's sound output: the composition root makes it and registers it on the run's services.
/// </summary>
public sealed class SoundManager
{
    /// <summary>Real seconds during which a second start of the same effect is dropped.</summary>
    public const float HoldingPeriod = 0.05f;

    /// <summary>
    /// Effect names by id; the id is the index. They are the AudioPath names of the shipped sound table without
    /// "Sound/": the desktop plays "assets/sounds/NAME.wav".
    /// </summary>
    public static readonly ImmutableArray<string> EffectNames =
    [
        "ui_default", "ui_cancel", "brick_drop_down", "brick_hit", "item_laser", "block_warning", "block_bomb",
        "ui_game_fail", "ui_game_success", "ui_reward_get", "item_ball_plus", "game_item_all_block_hp_half",
        "brick_destroy", "brick_iron", "ui_result_get_star", "gather_balls", "blank", "ui_game_get_star_short",
        "user_reward_get", "ui_buy", "title_ci", "undo_anim_clock", "item_iron_block",
    ];

    /// <summary>Music clips by music id; the desktop plays "assets/sounds/music/NAME.wav".</summary>
    public static readonly ImmutableArray<string> MusicNames = ["bgm_main"];

    /// <summary>Volume of the music channel, 0 (silent) … 1 (full).</summary>
    public const float MusicVolume = 0.4f;

    private readonly HashSet<int> _holdingAudioID = [];
    private readonly List<(int Id, float T)> _holdingAudioDuplicates = [];
    private bool _bgmEnabled = true;
    private bool _sfxEnabled = true;

    /// <param name="player">Where effects and music play; null: nowhere.</param>
    public SoundManager(ISfxPlayer? player = null) => Player = player ?? new SilentSfxPlayer();

    public ISfxPlayer Player { get; set; }

    /// <summary>The run's frame clock: an effect's hold starts with the frame it is played in. Set by whoever has the loop.</summary>
    public EngineClock? Clock { get; set; }

    /// <summary>The desktop backend sets this to mute its music channel.</summary>
    public Action<bool>? BgmMuteChanged { get; set; }

    public bool IsBgmMuted => !_bgmEnabled;

    public bool EnableBGM
    {
        set
        {
            _bgmEnabled = value;
            Player.SetMusicMuted(!value);
            BgmMuteChanged?.Invoke(!value);
        }
    }

    /// <summary>The music id on the channel, or −1.</summary>
    public int CurrentBGM { get; private set; } = -1;

    public float BGMVolume { get; private set; } = MusicVolume;

    /// <summary>Puts music <paramref name="id"/> on the channel and starts it if the channel is not playing.</summary>
    public void PlayBGM(int id)
    {
        CurrentBGM = id;
        try
        {
            Player.SetMusicMuted(!_bgmEnabled);
            Player.PlayMusic(id);
        }
        catch (Exception e)
        {
            Log.Warning($"music {id} could not be played: {e.Message}");
        }
    }

    public void StopBGM()
    {
        CurrentBGM = -1;
        Player.StopMusic();
    }

    public void SetBGMVolume(float volume)
    {
        BGMVolume = Math.Clamp(volume, 0f, 1f);
        Player.SetMusicVolume(BGMVolume);
    }

    /// <summary>The window went to the background (true) or came back: effects pause and resume, unless they are switched off.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!_sfxEnabled)
        {
            return;
        }

        if (paused)
        {
            Player.PauseAll();
        }
        else
        {
            Player.ResumeAll();
        }
    }

    public bool EnableSFX
    {
        get => _sfxEnabled;
        set
        {
            _sfxEnabled = value;
            if (value)
            {
                Player.ResumeAll();
            }
            else
            {
                Player.PauseAll();
            }
        }
    }

    /// <summary>Starts the music channel on <paramref name="player"/> (null: the one already there).</summary>
    public void Initialize(ISfxPlayer? player = null)
    {
        if (player is not null)
        {
            Player = player;
        }

        // The music channel loops at 0.4 and starts with the manager, muted until the player's switch says otherwise.
        _bgmEnabled = false;
        SetBGMVolume(MusicVolume);
        PlayBGM(0);
    }

    /// <summary>Plays effect <paramref name="id"/>; the volume is not applied, effects play at full volume.</summary>
    public void PlaySFX(int id, float volume = 1f)
    {
        if (!_holdingAudioID.Add(id))
        {
            return;
        }

        _holdingAudioDuplicates.Add((id, -(Clock?.UnscaledDeltaTime ?? 0f)));
        if (!_sfxEnabled)
        {
            return;
        }

        try
        {
            Player.Play(id);
        }
        catch (Exception e)
        {
            Log.Warning($"sound effect {id} could not be played", e);
        }
    }

    /// <summary>Advances the duplicate guard; called once per frame.</summary>
    public void Update(float unscaledDeltaTime)
    {
        for (var i = _holdingAudioDuplicates.Count - 1; i >= 0; i--)
        {
            var (id, t) = _holdingAudioDuplicates[i];
            t += unscaledDeltaTime;
            if (t >= HoldingPeriod)
            {
                _holdingAudioID.Remove(id);
                _holdingAudioDuplicates.RemoveAt(i);
            }
            else
            {
                _holdingAudioDuplicates[i] = (id, t);
            }
        }
    }
}

/// <summary>Effect ids the menus play (indices into <see cref="SoundManager.EffectNames"/>).</summary>
public static class SoundEffects
{
    public const int UIDefault = 0;
    public const int UICancel = 1;
    public const int UserRewardGet = 18;
}
