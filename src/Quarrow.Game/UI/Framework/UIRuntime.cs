using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Tweening;

namespace Quarrow.Game.UI.Framework;

/// <summary>The engine services the screens run on, from the game's one loop (window or headless alike).</summary>
public static class UIRuntime
{
    public static bool IsAttached => EngineLoop.HasCurrent;

    public static EngineLoop Loop => EngineLoop.Current;

    public static FrameTaskScheduler Tasks => EngineLoop.Current.Tasks;

    public static TweenService Tweens => EngineLoop.Current.Tweens;

    public static InputSystem Input => EngineLoop.Current.Input;

    public static Scene Scene => EngineLoop.Current.Scene;

    public static Camera Camera => EngineLoop.Current.Camera;
}
