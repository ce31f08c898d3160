using Quarrow.Engine.Animation;

namespace Quarrow.Game.UI.Framework;

/// <summary>What panels, list cells and popups share.</summary>
public interface UIWindow
{
    /// <summary>The element's animation controller, or null when it has none.</summary>
    Animator? RootAnimator { get; }

    /// <summary>Game time, in seconds, of the last <see cref="Open"/>.</summary>
    float OpenedTime { get; }

    void OnCreate();

    void Open();

    /// <summary>False when the element refuses to close.</summary>
    bool Close();
}
