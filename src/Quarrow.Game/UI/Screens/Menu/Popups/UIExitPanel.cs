/*
 * Builds the quit confirmation popup: a dialog frame with a title and two buttons in a row near
 * its bottom edge. Create attaches the panel to the frame's node first, since both button handlers
 * need the panel. "Stay" just closes it, while "Quit" goes through OnClickYesBtn, which closes the
 * popup and then asks the ApplicationManager to quit.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>"Quit the game?" with yes and no; the back key closes it.</summary>
public sealed class UIExitPanel : UIPopupPanel
{
    public UIButton YesButton { get; private set; } = null!;

    public UIButton NoButton { get; private set; } = null!;

    public static UIExitPanel Create(Node popupRoot)
    {
        var t = UITheme.Default.Menu.Dialog;
        var node = DialogFrame.Build(popupRoot, "UIExitPanel", "Quit the game?", t.ConfirmHeight);
        var body = node.FindChild("Body")!;
        var panel = node.AddBehaviour(new UIExitPanel());
        panel.YesButton = UIButton.Create(body, "YesBtn", "Quit", Vector2.Zero, t.ConfirmButton, UIStyle.Accent, panel.OnClickYesBtn);
        panel.NoButton = UIButton.Create(body, "NoBtn", "Stay", Vector2.Zero, t.ConfirmButton, UIStyle.Deep, () => panel.Close());

        // The two choices side by side, on the plate's bottom.
        var plate = new Vector2(t.ConfirmWidth, t.ConfirmHeight);
        // The buttons were made at zero because this row sets their final positions; Fit gives the
        // row's own size, which Place.In needs to put it on the plate.
        var choices = StackLayout.Row(spacing: t.ConfirmButtonGap).Add(panel.YesButton.Node, t.ConfirmButton).Add(panel.NoButton.Node, t.ConfirmButton);
        var box = choices.Fit();
        choices.Arrange(box, Place.In(plate, Anchor.Bottom, box, Insets.FromBottom(t.ConfirmButtonLift)));
        ((TextNode)body.FindChild("Title")!).Localize("UI_EXIT_GAME");
        panel.YesButton.Label.Localize("COMMON_01");
        panel.NoButton.Label.Localize("COMMON_02");
        return panel;
    }

    public void OnClickYesBtn()
    {
        // The popup closes first, so it is not left open while the quit request is handled.
        Close();
        Node.Resolve<ApplicationManager>().RequestQuit();
    }
}
