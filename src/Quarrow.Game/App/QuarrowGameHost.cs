using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Data;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.App;

/// <summary>
/// The game as a host sees it, the same for the desktop window and the headless tests: it owns the
/// engine loop and the scene, and starts on the title. Hosts advance it one frame at a time by the real
/// time passed, draw it, and feed pointer input in canvas pixels (720 × 1280, origin top left) and the back key.
/// </summary>
public sealed class QuarrowGameHost
{
    private readonly Player.PlayerSaves? _directUser;
    private readonly bool _pauseOnFocusLoss;
    private (int Width, int Height) _screenSize;

    public QuarrowGameHost(QuarrowGameHostOptions? options = null, EngineLoop? loop = null)
    {
        options ??= new QuarrowGameHostOptions();
        _pauseOnFocusLoss = options.PauseOnFocusLoss;
        Sound = options.Sound ?? NullSoundOutput.Instance;

        // A host is a new run: nothing of an earlier one in the same process carries over. A loop handed in
        // was made for this run (with its own clock); the managers and the random source start again here.
        if (loop is null)
        {
            loop = GameRoot.NewRun(options.Seed, Sound, options.Shell, options.Reminders);
        }
        else
        {
            GameRoot.Reset();
            GameRoot.Compose(loop, Sound, options.Shell, options.Reminders, options.Seed);
        }

        Loop = loop;

        // Pointer positions arrive in canvas pixels from every host.
        Loop.Camera.Viewport = new ViewportRect(0, 0, Loop.Camera.CanvasWidth, Loop.Camera.CanvasHeight);
        Loop.Camera.ClearColor = TitleScreen.DayBackground;

        _screenSize = options.ScreenSize ?? (Loop.Camera.CanvasWidth, Loop.Camera.CanvasHeight);
        var direct = options.Endless || options.Stage is not null;
        var progress = options.Progress;
        if (direct && progress is null && options.PlayerProgress)
        {
            // Made after the run's reset above, so it is the player's data the rest of the run sees.
            var saves = Player.PlayerSaves.Load(new Player.UserDataEnvironment());
            UserDataProfile.Install(Loop.Services, saves);
            progress = new UserDataProgressStore(saves.Profile);
        }

        // A stage or an endless run opened directly keeps its results in the player's data: this host saves
        // it at the end of each frame. Otherwise the application manager does, so there is one saver either way.
        if (direct && progress is UserDataProgressStore store && Loop.Services.TryGet<Player.PlayerSaves>() is { } playerSaves && playerSaves.Profile == store.User)
        {
            _directUser = playerSaves;
            Loop.EndOfFrame += _directUser.SaveIfDirty;
        }

        if (direct)
        {
            var data = options.Data ?? Loop.Services.TryGet<DataManager>() ?? new DataManager(DataManager.DefaultDataFolder);
            DataManagerSource.Install(Loop.Services, data);

            // The player's stage variant, as a full start would pick it once the saved data is read.
            if (_directUser?.Profile.ABTestingIndexLog is { } variant)
            {
                data.OnChangeABTestingStageInfo(variant);
            }

            // A new host starts with the stand-in video (and its run's own, empty popup stack).
            Loop.Services.Register(new Services.Ads.AdsManager(UI.Screens.Game.StandInVideoNetwork.FromEnvironment(Loop.Scene), Sound, loop: Loop));
            GameScreen = BuildDirectGameScreen(Loop.Scene);
            var skin = options.Night ? PlayfieldSkin.Night : PlayfieldSkin.Day;
            StagePlay = options.Endless
                ? GameScreen.FieldRoot.AddChild(new StagePlayScreen(Loop, data, 0, skin, Sound, endless: true, progress: progress) { AutoAimDegrees = options.AimDegrees })
                : GameScreen.FieldRoot.AddChild(new StagePlayScreen(Loop, data, options.Stage!.Value, skin, Sound, progress: progress) { BallCountOverride = options.Balls, AutoAimDegrees = options.AimDegrees, HoldBallsInFlight = options.HoldBalls });
        }

        if (StagePlay is not null && GameScreen is not null)
        {
            GameScreen.Bind(StagePlay, UI.Screens.Game.IGameWallet.For(StagePlay.Session.Progress));
            GameScreen.PendingPopup = options.Popup;
            Loop.Input.BackPressed += OnDirectBackKey;
        }

        if (StagePlay is null)
        {
            Title = Loop.Scene.AddChild(new TitleScreen());
            if (options.StartGame)
            {
                Startup = GameApp.Start(Loop, Title, Sound, options.Services, _screenSize.Width, _screenSize.Height);
                ApplicationManager.Instance.QuitRequested += () => QuitRequested?.Invoke();
            }
        }

        Log.Info($"Quarrow started{(options.Seed is { } s ? $" with seed {s}" : string.Empty)}; sound {(Sound.IsAvailable ? "on" : "off")}");
    }

    public EngineLoop Loop { get; }

    /// <summary>The game screen over a stage or endless run opened directly; null otherwise.</summary>
    public UI.Screens.Game.UIGameMainPanel? GameScreen { get; }

    // A stage opened directly has the game screen and its popups, but no main screen around them.
    private static UI.Screens.Game.UIGameMainPanel BuildDirectGameScreen(Node scene)
    {
        var frame = scene.AddChild(new Node("GameScreenRectFrame"));
        var popupRoot = scene.AddChild(new Node("PopupRoot"));
        var pause = UI.Screens.UIGamePausePopupPanel.Create(popupRoot);
        var hud = UI.Screens.Game.UIGameMainPanel.Create(frame, popupRoot, pause);
        UI.Framework.UIStyle.SetSortingLayer(hud.Node, UI.Framework.UIStyle.HudLayer);
        UI.Framework.UIStyle.SetSortingLayer(popupRoot, UI.Framework.UIStyle.PopupLayer);
        return hud;
    }

    /// <summary>The back key of a stage opened directly: closes the top popup, or pauses.</summary>
    private void OnDirectBackKey()
    {
        if (Loop.Services.Get<UI.Framework.PopupStack>().Top is { } top)
        {
            top.Close();
        }
        else
        {
            GameScreen?.OnClickPauseBtn();
        }
    }

    public ISoundOutput Sound { get; }

    /// <summary>The title picture; null when the game was opened on a stage.</summary>
    public TitleScreen? Title { get; }

    /// <summary>The stage being played when the game was opened with a stage; else null.</summary>
    public StagePlayScreen? StagePlay { get; }

    /// <summary>The play field the keys act on: the one opened directly, or the game screen's while no popup is up.</summary>
    private StagePlayScreen? ActivePlay => Loop.Services.Get<UI.Framework.PopupStack>().Top is null ? CurrentPlay : null;

    /// <summary>The play field being played, whether or not a popup is up.</summary>
    private StagePlayScreen? CurrentPlay =>
        StagePlay ?? (!ApplicationManager.IsInstanceNull
            && ApplicationManager.Instance.Services.Session is PlayfieldGameRunner { Screen: { IsDestroyed: false } screen } ? screen : null);

    /// <summary>The start routine, when the game was started (not on a stage opened directly).</summary>
    public TitleSceneEntry? Startup { get; }

    /// <summary>The player chose to quit (the exit panel): the window should close.</summary>
    public event Action? QuitRequested;

    /// <summary>False while the window is in the background.</summary>
    public bool HasFocus { get; private set; } = true;

    public void Frame(double realDelta) => Loop.Frame(realDelta);

    /// <summary>The game picture now covers <paramref name="width"/> × <paramref name="height"/> window pixels (the window was resized).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width, height) == _screenSize)
        {
            return;
        }

        _screenSize = (width, height);
        if (!ApplicationManager.IsInstanceNull)
        {
            ApplicationManager.Instance.ApplyScreenSettings(width, height, ApplicationManager.Instance.Dpi);
        }
    }

    /// <summary>
    /// Every ball of the current volley has left the firing point and none has come home: the steady state the
    /// window benchmark measures (with the balls held in flight it lasts until the window closes).
    /// </summary>
    public bool VolleyInFlight => StagePlay is { Session: { } session }
        && session.TheWorld.TheState == QuarrowWorld.State.BallShooting
        && session.BallCount > 0
        && session.TheWorld.TheBTBallShootingParam.BallShootingCount >= session.BallCount
        && session.TheWorld.TheBTBallShootingParam.BallReturnCount == 0;

    public void Render(IRenderBackend backend) => Loop.Render(backend);

    public void PointerDown(Vector2 canvas) => Loop.Input.PushPointerDown(canvas);

    public void PointerMove(Vector2 canvas) => Loop.Input.PushPointerMove(canvas);

    public void PointerUp(Vector2 canvas) => Loop.Input.PushPointerUp(canvas);

    public void BackKey() => Loop.Input.PushBack();

    /// <summary>A character the keyboard typed (for a text field that listens; nothing else reads it).</summary>
    public void TextTyped(char c) => Loop.Services.TryGet<UI.Framework.TypedText>()?.Type(c);

    /// <summary>A mouse-wheel turn of <paramref name="notches"/> clicks (positive: away from the player) at a canvas point.</summary>
    public void Wheel(Vector2 canvas, float notches) => Loop.Input.PushWheel(canvas, notches);

    /// <summary>The gather key (Space): the balls in flight come home.</summary>
    public void GatherKey() => ActivePlay?.GatherBalls();

    /// <summary>Which digit keys are down, for the developer keys (only read when they are turned on).</summary>
    public void SetDigitKeys(Func<int, bool> isDown)
    {
        if (!SceneStateManager.IsInstanceNull)
        {
            SceneStateManager.Instance.DigitKeyDown = isDown;
        }
    }

    /// <summary>The window closes: what changed since the last frame is saved once more.</summary>
    public void Quit()
    {
        if (_directUser is not null)
        {
            _directUser.SaveNow();
        }
        else if (!ApplicationManager.IsInstanceNull)
        {
            ApplicationManager.Instance.OnQuit();
        }
    }

    /// <summary>Keys 1 … 4: the four in-game items (type 0 … 3).</summary>
    public void ItemKey(int type) => ActivePlay?.UseItem(type);

    /// <summary>The undo key (U): the flying volley is taken back.</summary>
    public void UndoKey() => ActivePlay?.Undo();

    /// <summary>After a loss: L accepts the continue, N refuses it.</summary>
    public void LastChanceKey(bool accept) => CurrentPlay?.AnswerLastChance(accept);

    /// <summary>The window went to the background or came back: sound pauses with it.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
        {
            return;
        }

        HasFocus = focused;
        if (!focused && _pauseOnFocusLoss)
        {
            // A run left in the background comes back paused.
            var hud = GameScreen ?? SceneInstanceManager.Instance?.TheUIGameMainPanel;
            hud?.OnApplicationPause();
        }

        if (Loop.Services.TryGet<SoundManager>() is { } sound)
        {
            sound.OnApplicationPause(!focused);
        }
        else if (focused)
        {
            Sound.ResumeAll();
        }
        else
        {
            Sound.PauseAll();
        }
    }
}
