using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>The main screen's way into the editor: a button beside the endless mode's, with its name under it.</summary>
public static class StageEditorEntry
{
    // Its place and sizes are the theme's (EditorEntryLook): it stands beside the endless mode's button.
    private static EditorEntryLook Look => UITheme.Default.Editor.Entry;

    public static Vector2 Position => Look.Position;

    public static Vector2 Size => Look.Size;

    public static UIButton CreateButton(Node parent, ServiceRegistry? run)
    {
        var button = UIButton.Create(parent, "CreateBtn", "+", Position, Size, UIStyle.Deep, () => Open(run), Look.SignSize, UIStyle.Sun);

        // A frame rather than a plate: the way in stays light beside the endless mode's button.
        button.Plate.Hollow = true;
        var name = button.Node.AddChild(new TextNode("Name", "") { Style = new TextStyle(Data.GameFonts.Bold, Look.NameSize, UIStyle.Sun), LocalPosition = new Vector2(0f, -Look.NameDrop), MaxWidth = Look.NameWidth });
        name.Localize("EDITOR_CREATE");
        return button;
    }

    public static void Open(ServiceRegistry? run) => run?.TryGet<StageFiles>()?.Editor?.Open();
}
