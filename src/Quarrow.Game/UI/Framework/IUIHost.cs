using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// What the UI parts need from the application around them, registered on the run's services (absent in
/// tests of a bare scene), so this folder knows nothing of the application layer.
/// </summary>
public interface IUIHost
{
    /// <summary>Where popups made from templates are put; null: the scene's root.</summary>
    Node? PopupRoot { get; }

    /// <summary>A control was pressed (with its tag): the application remembers where the press was.</summary>
    void NoteSelected(Node control, string? tag);
}
