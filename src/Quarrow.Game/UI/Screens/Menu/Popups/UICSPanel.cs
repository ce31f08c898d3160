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

namespace Quarrow.Game.UI.Screens;

/// <summary>The customer service page: how to reach us, with the player's id.</summary>
public sealed class UICSPanel : UIPopupPanel
{
    private UISettingPanel _settings = null!;

    public TextNode UserIDText { get; private set; } = null!;

    public static UICSPanel Create(Node popupRoot, UISettingPanel settings)
    {
        UICSPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UICSPanel", "UI_CUSTOMER_SERVICE", new Vector2(6.2f, 5.2f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UICSPanel { _settings = settings });
        UIStyle.AddText(body, "Desc", "", new Vector2(0f, 0.7f), 0.3f, UIStyle.Ink, 5.4f).Localize("UI_CS_DESC");
        panel.UserIDText = UIStyle.AddText(body, "UserIDText", "", new Vector2(0f, -0.4f), 0.34f, UIStyle.Deep, 5.6f);
        panel.UserIDText.FollowLanguageFont();
        MenuDialog.Button(body, "PageBtn", "UI_CUSTOMER_SERVICE", new Vector2(0f, -1.6f), new Vector2(4f, 0.8f), UIStyle.Deep, panel.OnClickPageBtn);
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
        if (!Node.Resolve<PlatformShell>().OpenLink(MenuDialog.ServicesOf(Node)?.Settings.CustomerServiceUrl))
        {
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_LINK_FAILED", Color32.White, 2.5f);
        }
    }
}
