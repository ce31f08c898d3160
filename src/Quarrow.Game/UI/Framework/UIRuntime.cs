namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The application around the UI parts. The engine's services (tasks, tweens, input, scene, camera) are the
/// node's own loop's: a part resolves <c>EngineLoop</c> from its node.
/// </summary>
public static class UIRuntime
{
    /// <summary>The application around the UI parts; null when none runs (tests of a bare scene).</summary>
    public static IUIHost? Host { get; set; }
}
