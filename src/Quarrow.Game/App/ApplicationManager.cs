using System.Numerics;
using MessagePack;
using MessagePack.Resolvers;
using Quarrow.Engine;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>One event captured before the event analytics service was ready; running it sends the event.</summary>
public readonly record struct FBLazyLog(Func<bool> CapturedFunc);

/// <summary>
/// The application of one run: screen metrics, the back key, the input blocker, the end-of-frame save,
/// the gate in front of event analytics and the player's country code. The start routine makes it with
/// <see cref="Initialize"/> and registers it on the run's services, where screens and managers find it.
/// </summary>
public sealed class ApplicationManager : IUpdatable
{
    /// <summary>The screen size, in pixels, the UI is laid out for; other screens are scaled from it.</summary>
    public const float ReferenceWidth = 720f;

    public const float ReferenceHeight = 1280f;

    public const string PreventUITag = "PreventUI";

    // The run's sound manager, whose duplicate guard advances with the frames.
    private SoundManager? _sound;

    /// <summary>Guards <see cref="IsFBaseInitSync"/> and <see cref="FBaseEvents"/>: the service's answer may come on another thread.</summary>
    public readonly object FBaseSyncObject = new();

    private readonly List<FBLazyLog> _fBaseEvents = [];
    private int _preventEmptyCount;
    private PopupStack? _popups;
    private string? _countryCode;

    private ApplicationManager(EngineLoop loop, AppServices services, int screenWidth, int screenHeight, float dpi)
    {
        Loop = loop;
        Services = services;
        LastSelectedGO = this;
        ApplyScreenSettings(screenWidth, screenHeight, dpi);
    }

    /// <summary>The run's loop the manager is hooked on.</summary>
    public EngineLoop Loop { get; }

    // The run's services, where the scene states and the main scene's registry are found.
    private ServiceRegistry _run => Loop.Services;

    public AppServices Services { get; }

    public bool IsFBaseInitSync { get; private set; }

    /// <summary>Events held back until the analytics service is ready, oldest first (a copy).</summary>
    public IReadOnlyList<FBLazyLog> FBaseEvents
    {
        get
        {
            lock (FBaseSyncObject)
            {
                return [.. _fBaseEvents];
            }
        }
    }

    public float ScreenWHRatio { get; private set; }

    public float ReferenceScreenPhysicRatio { get; private set; }

    public Vector2 PreferUIResolution { get; private set; }

    public float PreferWidthScale { get; private set; }

    /// <summary>The last selected control not tagged "PreventUI": where flying reward icons start.</summary>
    public object LastSelectedGO { get; private set; }

    public int PreventEmptyCount => _preventEmptyCount;

    /// <summary>Raised when the window should close (the exit panel's yes).</summary>
    public event Action? QuitRequested;

    /// <summary>
    /// Makes the run's manager on <paramref name="loop"/> and registers it there, unless the run has one: registers
    /// the serializer's resolvers, then starts the static tables and the player's data, in that order. The second
    /// time it returns the run's manager and does nothing else.
    /// </summary>
    public static ApplicationManager Initialize(EngineLoop loop, AppServices services, int screenWidth, int screenHeight, float dpi = 96f)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.Services.TryGet<ApplicationManager>() is { } existing)
        {
            return existing;
        }

        var app = loop.Services.Register(new ApplicationManager(loop, services, screenWidth, screenHeight, dpi));
        app._popups = loop.Services.TryGet<PopupStack>();
        loop.Register(app);
        app._sound = loop.Services.TryGet<SoundManager>();
        loop.Input.BackPressed += app.OnBackKey;
        loop.EndOfFrame += app.OnEndOfFrame;

        RegisterResolvers();
        services.GameData.Initialize();
        services.Player.Initialize();
        return app;
    }

    /// <summary>Per frame: the sound manager's duplicate guard.</summary>
    public void Update() => _sound?.Update(Loop.Clock.UnscaledDeltaTime);

    /// <summary>The screen's dots per inch, as last applied.</summary>
    public float Dpi { get; private set; }

    /// <summary>Computes the metrics from the screen's pixel size; the main camera follows a change of width.</summary>
    public void ApplyScreenSettings(int width, int height, float dpi)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Dpi = dpi;
        ScreenWHRatio = height / (float)width;
        PreferUIResolution = new Vector2(width / (height / ReferenceHeight), ReferenceHeight);
        PreferWidthScale = Math.Min(1f, PreferUIResolution.X / ReferenceWidth);
        ReferenceScreenPhysicRatio = height / ReferenceHeight;
        SceneInstanceManager.Of(_run)?.FitCamera(PreferWidthScale);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "WIDTH:{0}, HEIGHT:{1}, DPI:{2}", width, height, dpi));
    }

    /// <summary>Pushes (true) or pops (false) one level of the input blocker; the overlay shows while it is above 0.</summary>
    public void SetPreventEmpty(bool isActive)
    {
        var before = _preventEmptyCount;
        _preventEmptyCount = Math.Max(0, _preventEmptyCount + (isActive ? 1 : -1));
        if (SceneInstanceManager.Of(_run) is not { } registry)
        {
            return;
        }

        if (isActive && _preventEmptyCount == 1)
        {
            registry.SetPreventOverlay(true);
        }
        else if (!isActive && before > 0 && _preventEmptyCount == 0)
        {
            registry.SetPreventOverlay(false);
        }
    }

    /// <summary>The setting's country code, else the system region's; "AA" when unknown; upper case.</summary>
    public string GetCountryCode() => _countryCode ??= Services.Settings.ResolveCountryCode();

    /// <summary>Notes the control the user selected, unless it is tagged "PreventUI".</summary>
    public void NoteSelected(object control, string? tag)
    {
        if (!string.IsNullOrEmpty(tag) && tag != PreventUITag)
        {
            LastSelectedGO = control;
        }
    }

    /// <summary>Sends an event to the event analytics service, or holds it until the service is ready.</summary>
    public void FBaseLogEvent(string name, params KeyValuePair<string, string>[] parameters)
    {
        lock (FBaseSyncObject)
        {
            if (!IsFBaseInitSync)
            {
                var analytics = Services.EventAnalytics;
                _fBaseEvents.Add(new FBLazyLog(() =>
                {
                    analytics.LogEvent(name, parameters);
                    return true;
                }));
                return;
            }
        }

        Services.EventAnalytics.LogEvent(name, parameters);
    }

    /// <summary>The answer of the analytics dependency check; may be called on any thread.</summary>
    public void OnEventAnalyticsStatus(string status)
    {
        if (status != "available")
        {
            Log.Error($"Could not resolve all event analytics dependencies: {status}");
            return;
        }

        lock (FBaseSyncObject)
        {
            IsFBaseInitSync = true;
            foreach (var e in _fBaseEvents)
            {
                try
                {
                    e.CapturedFunc();
                }
                catch (Exception ex)
                {
                    Log.Error("a deferred analytics event failed", ex);
                }
            }

            _fBaseEvents.Clear();
        }
    }

    /// <summary>The back key (Esc): closes the top popup, or pauses the game, or offers to quit.</summary>
    public void OnBackKey()
    {
        if (_preventEmptyCount > 0 || _run.TryGet<SceneStateManager>() is not { } states)
        {
            return;
        }

        var state = states.CurrentState;
        if (state == SceneState.Title)
        {
            return;
        }

        var top = _popups?.Top;
        if (top is not null)
        {
            // A popup that refuses to close keeps the key press.
            top.Close();
            return;
        }

        var registry = SceneInstanceManager.Of(_run);
        if (registry is null)
        {
            return;
        }

        if (state == SceneState.Game)
        {
            registry.GameMainPanel?.OnClickPauseBtn();
        }
        else if (registry.ExitPanel is { } exit)
        {
            exit.Activate();
            exit.Open();
        }
    }

    /// <summary>End of every frame: the player's data is written when it changed, at most once a frame.</summary>
    public void OnEndOfFrame()
    {
        try
        {
            Services.Player.SaveIfDirty();
        }
        catch (Exception e)
        {
            Log.Error("saving the player's data failed", e);
        }

        ShowPlayerNotice();
    }

    /// <summary>Seconds a message about the saved data stays on screen.</summary>
    public const float PlayerNoticeSeconds = 6f;

    /// <summary>A message about the saved data (restored, lost, cannot be saved) goes out as a toast as soon as one can be shown.</summary>
    private void ShowPlayerNotice()
    {
        if (Services.Player.PendingNotice is { } notice
            && Quarrow.Game.UI.Screens.UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(_run), notice, Quarrow.Engine.Rendering.Color32.White, PlayerNoticeSeconds) is not null)
        {
            Log.Info($"told the player: {notice}");
            Services.Player.NoticeShown();
        }
    }

    /// <summary>
    /// The window closes: whatever changed since the last frame is written once more, at once, even when
    /// an earlier failed write is still waiting for its next try.
    /// </summary>
    public void OnQuit()
    {
        try
        {
            Services.Player.SaveNow();
        }
        catch (Exception e)
        {
            Log.Error("saving the player's data failed", e);
        }
    }

    public void RequestQuit() => QuitRequested?.Invoke();

    private static void RegisterResolvers()
    {
        try
        {
            // The standard resolver covers our attributed records the way generated formatters would.
            var resolver = CompositeResolver.Create(
                StandardResolver.Instance,
                BuiltinResolver.Instance,
                AttributeFormatterResolver.Instance,
                PrimitiveObjectResolver.Instance);
            MessagePackSerializer.DefaultOptions = MessagePackSerializerOptions.Standard.WithResolver(resolver);
        }
        catch (Exception e)
        {
            Log.Error("registering the serializer's resolvers failed", e);
        }
    }
}
