using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>The application as the UI parts see it: popups go under the main scene's popup root, presses go to the application manager.</summary>
internal sealed class AppUIHost : IUIHost
{
    public static readonly AppUIHost Instance = new();

    private AppUIHost()
    {
    }

    public Node? PopupRoot => SceneInstanceManager.Instance?.PopupRootRTTrans;

    public void NoteSelected(Node control, string? tag)
    {
        if (!ApplicationManager.IsInstanceNull)
        {
            ApplicationManager.Instance.NoteSelected(control, tag);
        }
    }
}
