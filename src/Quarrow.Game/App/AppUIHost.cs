using Quarrow.Engine;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>The application as the UI parts of a run see it: popups go under the main scene's popup root, presses go to the application manager.</summary>
internal sealed class AppUIHost(ServiceRegistry run) : IUIHost
{
    public Node? PopupRoot => SceneInstanceManager.Of(run)?.PopupRootRTTrans;

    public void NoteSelected(Node control, string? tag) => run.TryGet<ApplicationManager>()?.NoteSelected(control, tag);
}
