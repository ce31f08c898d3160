using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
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
        var node = DialogFrame.Build(popupRoot, "UIExitPanel", "Quit the game?", 3.4f);
        var body = node.FindChild("Body")!;
        var panel = node.AddBehaviour(new UIExitPanel());
        panel.YesButton = UIButton.Create(body, "YesBtn", "Quit", new Vector2(-1.3f, -0.6f), new Vector2(2.2f, 0.9f), UIStyle.Accent, panel.OnClickYesBtn);
        panel.NoButton = UIButton.Create(body, "NoBtn", "Stay", new Vector2(1.3f, -0.6f), new Vector2(2.2f, 0.9f), UIStyle.Deep, () => panel.Close());
        ((TextNode)body.FindChild("Title")!).Localize("UI_EXIT_GAME");
        panel.YesButton.Label.Localize("COMMON_01");
        panel.NoButton.Label.Localize("COMMON_02");
        return panel;
    }

    public void OnClickYesBtn()
    {
        Close();
        Node.Resolve<ApplicationManager>().RequestQuit();
    }
}
