using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>The main screen's way into the editor: a button beside the endless mode's, with its name under it.</summary>
public static class StageEditorEntry
{
    public static readonly Vector2 Position = new(3.02f, -5.45f);
    public static readonly Vector2 Size = new(0.9f, 0.9f);
    private const float NameDrop = 0.68f;
    private const float NameSize = 0.2f;

    public static UIButton CreateButton(Node parent, ServiceRegistry? run)
    {
        var button = UIButton.Create(parent, "CreateBtn", "+", Position, Size, UIStyle.Deep, () => Open(run), 0.56f, UIStyle.Sun);

        // A frame rather than a plate: the way in stays light beside the endless mode's button.
        button.Plate.Hollow = true;
        var name = button.Node.AddChild(new TextNode("Name", "") { Style = new TextStyle(Data.GameFonts.Bold, NameSize, UIStyle.Sun), LocalPosition = new Vector2(0f, -NameDrop), MaxWidth = 1.3f });
        name.Localize("EDITOR_CREATE");
        return button;
    }

    public static void Open(ServiceRegistry? run) => run?.TryGet<StageFiles>()?.Editor?.Open();
}
