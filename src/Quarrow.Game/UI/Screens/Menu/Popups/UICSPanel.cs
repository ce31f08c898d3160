/*
 * Runs a menu popup that shows the player's id and a button opening the customer service link.
 * Create assembles the frame and ties the panel to the settings panel; each Open copies the id
 * text from there, so that panel's text has to be filled before this one opens. The button passes
 * the configured link to PlatformShell, and a toast appears when OpenLink returns false.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>The customer service page: how to reach us, with the player's id.</summary>
public sealed class UICSPanel : UIPopupPanel
{
    private UISettingPanel _settings = null!;

    public TextNode UserIDText { get; private set; } = null!;

    public static UICSPanel Create(Node popupRoot, UISettingPanel settings)
    {
        // Declared ahead of the frame because the close button's lambda captures the variable, not
        // its value: it is still null while Build runs and is set right after, before a click can
        // use it.
        UICSPanel panel = null!;
        var t = UITheme.Default.Menu.Pages;
        var node = MenuDialog.Build(popupRoot, "UICSPanel", "UI_CUSTOMER_SERVICE", t.ServicePlate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UICSPanel { _settings = settings });
        var desc = UIStyle.AddText(body, "Desc", "", Vector2.Zero, t.ServiceDescText, UIStyle.Ink, UITheme.Default.Sizes.PopupTextWidth);
        desc.Localize("UI_CS_DESC");
        panel.UserIDText = UIStyle.AddText(body, "UserIDText", "", Vector2.Zero, t.ServiceIdText, UIStyle.Deep, t.ServiceIdWidth);
        panel.UserIDText.FollowLanguageFont();
        var page = MenuDialog.Button(body, "PageBtn", "UI_CUSTOMER_SERVICE", Vector2.Zero, t.ServiceButton, UIStyle.Deep, panel.OnClickPageBtn);

        // From the bottom up: the button, the player's id over it, the explanation over that.
        StackLayout.Column(justify: StackJustify.End, padding: Insets.FromBottom(t.ServiceLift))
            .Add(desc, new Vector2(t.ServiceIdWidth, t.ServiceDescLine))
            .Add(panel.UserIDText, new Vector2(t.ServiceIdWidth, t.ServiceIdLine))
            .Add(page.Node, t.ServiceButton)
            .Arrange(t.ServicePlate);
        return panel;
    }

    public override void Open()
    {
        base.Open();
        UserIDText.Text = _settings.UserIDText.Text;
        UserIDText.GetBehaviour<LocalizedText>()?.Apply();
    }

    public void OnClickPageBtn()
    {
        // With no services to be found the link passed on is null; whether the toast shows depends
        // on OpenLink's answer alone.
        if (!Node.Resolve<PlatformShell>().OpenLink(MenuDialog.ServicesOf(Node)?.Settings.CustomerServiceUrl))
        {
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_LINK_FAILED", Color32.White, UITheme.Default.Menu.Dialog.LongToastSeconds);
        }
    }
}
