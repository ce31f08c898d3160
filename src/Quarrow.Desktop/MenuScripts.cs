using System.Globalization;
using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Desktop;

/// <summary>
/// The --menu-tour run: once the main screen is up (a first run is sent from its first stage to the main
/// screen), every language in turn: the main screen, then the settings, each saved as a picture.
/// </summary>
internal sealed class MenuTour
{
    // Frames after each change before the picture: dialogs and toasts have finished their entrance.
    private const int SettleFrames = 16;

    private readonly string _folder;
    private int _step = -1;
    private int _wait;
    private bool _leftGame;
    private string? _pendingShot;

    public MenuTour(string folder)
    {
        _folder = folder;
    }

    public bool IsDone { get; private set; }

    public int Pictures { get; private set; }

    private static int Steps => LocalizationKeywordMapper.LanguageByKeywordOrdered.Count * 2;

    /// <summary>Runs before each frame's update.</summary>
    public void BeforeFrame(QuarrowGameHost host)
    {
        var run = host.Loop.Services;
        if (IsDone || host.Startup is not { IsFinished: true } || SceneInstanceManager.Of(run) is not { } registry || run.TryGet<ApplicationManager>() is not { } app)
        {
            return;
        }

        var states = run.Get<SceneStateManager>();
        var state = states.CurrentState;
        if (state == SceneState.Game && !_leftGame)
        {
            _leftGame = true;
            states.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
            _wait = SettleFrames;
            return;
        }

        if (state != SceneState.Main || _pendingShot is not null || _step >= Steps)
        {
            return;
        }

        if (--_wait > 0)
        {
            if (_wait == 1 && _step >= 0)
            {
                var keyword = LocalizationKeywordMapper.LanguageByKeywordOrdered[_step / 2].Key;
                _pendingShot = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"{(_step % 2 == 0 ? "main" : "settings")}-{keyword}.png"));
            }

            return;
        }

        _step++;
        if (_step >= Steps)
        {
            return;
        }

        var language = LocalizationKeywordMapper.LanguageByKeywordOrdered[_step / 2].Value;
        var settings = registry.SettingPanel!;

        // What the main screen opened by itself (the day's reward) would cover the settings in every picture.
        foreach (var popup in host.Loop.Services.Get<PopupStack>().Popups.Reverse().ToArray())
        {
            if (!ReferenceEquals(popup, settings))
            {
                popup.CloseImmediately();
            }
        }

        if (_step % 2 == 0)
        {
            if (settings.Node.Active)
            {
                settings.Close();
            }

            app.Services.Player.LastLanguage = language;
        }
        else
        {
            settings.Activate();
            settings.Open();
        }

        _wait = SettleFrames;
    }

    /// <summary>The picture to save after this frame is drawn, or null.</summary>
    public string? ShotPath() => _pendingShot;

    /// <summary>After a picture was saved.</summary>
    public void Saved()
    {
        _pendingShot = null;
        Pictures++;
        if (_step == Steps - 1)
        {
            IsDone = true;
        }
    }
}

/// <summary>
/// The --bench --scroll run: the stage list is flung from one end to the other at full speed, all along,
/// and the bytes the game allocates per frame (update and drawing) are counted once it is warm.
/// </summary>
internal sealed class ScrollBench
{
    private const int WarmUpFrames = 240;
    private const float FlingSpeed = 90f;

    private long _frameStart;
    private long _bytes;
    private long _maxFrameBytes;
    private int _frames;
    private int _measured;
    private float _direction = 1f;

    /// <summary>Measures the same screen with the list standing still: what the window costs without scrolling.</summary>
    public bool Still { get; init; }

    /// <summary>Runs at the start of a frame, before the update.</summary>
    public void BeginFrame(QuarrowGameHost host)
    {
        _frameStart = GC.GetAllocatedBytesForCurrentThread();
        if (SceneInstanceManager.Of(host.Loop.Services)?.MainMenuPanel is not { IsActive: true } menu || host.Loop.Services.TryGet<SceneStateManager>()?.CurrentState != SceneState.Main)
        {
            return;
        }

        var list = menu.StageList;
        if (Still)
        {
            return;
        }

        var atEnd = _direction > 0 ? list.ScrollPosition >= list.MaxScrollPosition - 0.01f : list.ScrollPosition <= 0.01f;
        if (atEnd)
        {
            _direction = -_direction;
        }

        if (atEnd || MathF.Abs(list.Velocity) < FlingSpeed * 0.5f)
        {
            list.Fling(_direction * FlingSpeed);
        }
    }

    /// <summary>Runs after the frame was drawn.</summary>
    public void EndFrame(QuarrowGameHost host)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
        if (++_frames <= WarmUpFrames || host.Loop.Services.TryGet<SceneStateManager>()?.CurrentState != SceneState.Main)
        {
            return;
        }

        _measured++;
        _bytes += bytes;
        _maxFrameBytes = Math.Max(_maxFrameBytes, bytes);
    }

    public string Report() => _measured == 0
        ? "scroll: no frames measured on the stage list"
        : string.Create(CultureInfo.InvariantCulture, $"scroll: {_measured} frames on the stage list after {WarmUpFrames} to warm up, {(double)_bytes / _measured:0.#} bytes allocated per frame on average, {_maxFrameBytes} at most");
}
