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
            GameRoot.Compose(loop, Sound, options.Shell, options.Reminders, options.Seed);
        }

        Loop = loop;
        if (options.TextCheck)
        {
            // Before anything is built, so that every text the run looks up is marked.
            TextCheck.TurnOn(Loop);
        }

        // The window's switch is there before the menu is built, so the settings show it from the start.
        if (options.Window is { } window)
        {
            Loop.Services.Register(window);
        }

        // Pointer positions arrive in canvas pixels from every host.
        Loop.Camera.Viewport = new ViewportRect(0, 0, Loop.Camera.CanvasWidth, Loop.Camera.CanvasHeight);
        Loop.Camera.ClearColor = TitleScreen.DayBackground;

        _screenSize = options.ScreenSize ?? (Loop.Camera.CanvasWidth, Loop.Camera.CanvasHeight);

        // Every run starts on the title; a stage or an endless run asked for at launch is opened by the same start-up,
        // which then skips the title's wait and the main screen.
        Title = Loop.Scene.AddChild(new TitleScreen());
        if (options.StartGame)
        {
            Startup = GameApp.Start(Loop, Title, Sound, options.Services, _screenSize.Width, _screenSize.Height, options.Start);
            Startup.App.QuitRequested += () => QuitRequested?.Invoke();
        }

        Log.Info($"Quarrow started{(options.Seed is { } s ? $" with seed {s}" : string.Empty)}; sound {(Sound.IsAvailable ? "on" : "off")}");
    }

    public EngineLoop Loop { get; }

    private ApplicationManager? App => Loop.Services.TryGet<ApplicationManager>();

    /// <summary>The game screen of the main scene, once it is built; null before.</summary>
    public UI.Screens.Game.UIGameMainPanel? GameScreen => SceneInstanceManager.Of(Loop.Services)?.GameMainPanel;

    public ISoundOutput Sound { get; }

    /// <summary>The title picture the run starts on; the start-up destroys it once the main scene or the game screen is up.</summary>
    public TitleScreen Title { get; }

    /// <summary>The stage or endless run being played on the game screen, whether or not a popup is up; else null.</summary>
    public StagePlayScreen? StagePlay =>
        App?.Services.Session is PlayfieldGameRunner { Screen: { IsDestroyed: false } screen } ? screen : null;

    /// <summary>The play field the keys act on: the game screen's while no popup is up.</summary>
    private StagePlayScreen? ActivePlay => Loop.Services.Get<UI.Framework.PopupStack>().Top is null ? StagePlay : null;

    /// <summary>The start routine, when the game was started.</summary>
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
        if (App is { } app)
        {
            app.ApplyScreenSettings(width, height, app.Dpi);
        }
    }

    /// <summary>
    /// Every ball of the current volley has left the firing point and none has come home: the steady state the
    /// window benchmark measures (with the balls held in flight it lasts until the window closes).
    /// </summary>
    public bool VolleyInFlight => StagePlay is { Session: { } session }
        && session.World.CurrentState == QuarrowWorld.State.BallShooting
        && session.BallCount > 0
        && session.World.ShootingRecord.BallShootingCount >= session.BallCount
        && session.World.ShootingRecord.BallReturnCount == 0;

    public void Render(IRenderBackend backend) => Loop.Render(backend);

    public void PointerDown(Vector2 canvas) => Loop.Input.PushPointerDown(canvas);

    public void PointerMove(Vector2 canvas) => Loop.Input.PushPointerMove(canvas);

    public void PointerUp(Vector2 canvas) => Loop.Input.PushPointerUp(canvas);

    public void BackKey() => Loop.Input.PushBack();

    /// <summary>A right click at a canvas point (the editor erases with it).</summary>
    public void SecondaryClick(Vector2 canvas) => Loop.Input.PushSecondaryClick(canvas);

    /// <summary>
    /// Opens the stage editor (on the first stage of the pack <paramref name="file"/>, when given) once the main screen
    /// shows; false while it is not there yet.
    /// </summary>
    public bool TryOpenEditor(string? file)
    {
        if (Loop.Services.TryGet<SceneStateManager>() is not { CurrentState: SceneState.Main }
            || Loop.Services.TryGet<UI.Screens.Editor.StageFiles>()?.Editor is not { } editor)
        {
            return false;
        }

        editor.OpenFile(file);
        return true;
    }

    /// <summary>The watch key (W) of the editor: the last test play's replay.</summary>
    public void WatchKey() => Loop.Services.TryGet<UI.Screens.Editor.StageFiles>()?.Editor?.WatchTest();

    /// <summary>The redo key (Y) of the editor.</summary>
    public void RedoKey() => Loop.Services.TryGet<UI.Screens.Editor.StageFiles>()?.Editor?.Redo();

    /// <summary>A character the keyboard typed (for a text field that listens; nothing else reads it).</summary>
    public void TextTyped(char c) => Loop.Services.TryGet<UI.Framework.TypedText>()?.Type(c);

    /// <summary>A mouse-wheel turn of <paramref name="notches"/> clicks (positive: away from the player) at a canvas point.</summary>
    public void Wheel(Vector2 canvas, float notches) => Loop.Input.PushWheel(canvas, notches);

    /// <summary>The gather key (Space): the balls in flight come home.</summary>
    public void GatherKey() => ActivePlay?.GatherBalls();

    /// <summary>Which digit keys are down, for the developer keys (only read when they are turned on).</summary>
    public void SetDigitKeys(Func<int, bool> isDown)
    {
        if (Loop.Services.TryGet<SceneStateManager>() is { } states)
        {
            states.DigitKeyDown = isDown;
        }
    }

    /// <summary>The window closes: what changed since the last frame is saved once more.</summary>
    public void Quit() => App?.OnQuit();

    /// <summary>
    /// Files dropped onto the window: the first replay among them is watched (leaving whatever was on screen); one
    /// that cannot be played here is refused with a notice and a log line that says why. Anything else (a stage pack)
    /// goes to the player's own stages. Returns why a replay was refused, or null.
    /// </summary>
    public string? FilesDropped(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var path = paths.FirstOrDefault(p => p.EndsWith(World.Replays.ReplayFile.Extension, StringComparison.OrdinalIgnoreCase));
        if (path is null)
        {
            Loop.Services.TryGet<UI.Screens.Editor.StageFiles>()?.Dropped(paths);
            return null;
        }

        string? why;
        try
        {
            var replay = World.Replays.ReplayFile.Read(path);
            why = Loop.Services.TryGet<DataManager>() is { } data ? World.Replays.ReplaySession.Unplayable(replay, data) : "the game is still starting";
            if (why is null && Loop.Services.TryGet<SceneStateManager>() is { } states)
            {
                Log.Info($"dropped replay {path}: watching {replay.Describe()}");
                // Whatever dialog was up gives way (a result's own closing runs first, then the replay opens).
                foreach (var popup in Loop.Services.Get<UI.Framework.PopupStack>().Popups.Reverse().ToArray())
                {
                    popup.CloseImmediately();
                }

                states.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Game, IntValue = replay.StageIndex, GameModeKind = replay.Mode, Watch = replay });
                return null;
            }
        }
        catch (World.Replays.ReplayFileException e)
        {
            why = e.Message;
        }

        Log.Warning($"the dropped file {path} cannot be watched: {why}");
        UI.Screens.UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Loop.Services), "UI_REPLAY_UNPLAYABLE", Color32.White, 3f);
        return why;
    }

    /// <summary>Writes the replay of the run in play as it stands (an error stopped the game); its file, or null.</summary>
    public string? KeepRunSoFar() =>
        StagePlay is { Recorder.Current: { } replay } && Loop.Services.TryGet<World.Replays.ReplayLibrary>() is { } library
            ? library.KeepCut(replay)
            : null;

    /// <summary>Keys 1 … 4: the four in-game items (type 0 … 3).</summary>
    public void ItemKey(int type) => ActivePlay?.UseItem(type);

    /// <summary>The undo key (U): the flying volley is taken back.</summary>
    public void UndoKey()
    {
        // The editor, when it is open, takes back its last change; else the flying volley is taken back.
        if (Loop.Services.TryGet<UI.Screens.Editor.StageFiles>()?.Editor is { IsOpen: true } editor)
        {
            editor.Undo();
            return;
        }

        ActivePlay?.Undo();
    }

    /// <summary>After a loss: L accepts the continue, N refuses it.</summary>
    public void LastChanceKey(bool accept) => StagePlay?.AnswerLastChance(accept);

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
            GameScreen?.OnApplicationPause();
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
