using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// "Enjoying Quarrow?": asked once per installation, when the fifteenth stage's success popup is closed or
/// left by Next (the success popup stays behind it). The gold display hides while it is open.
/// </summary>
public sealed class UIRatingPanel : GamePopup
{
    public UIButton YesBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    /// <summary>The store page Yes opens; by default the game's setting.</summary>
    public string? StorePageUrl { get; set; }

    public static UIRatingPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIRatingPanel", 4.6f, "UI_RATE_TITLE", new UIRatingPanel());
        GamePanels.Text(p.Body, "DescText", "UI_RATE_DESC", new Vector2(0f, 0.5f), 0.3f, GamePanels.Muted, 5.4f);
        p.YesBtn = p.Button("YesBtn", "UI_RATE_NOW", GameSprites.Star, new Vector2(0f, -0.6f), new Vector2(4.2f, 0.9f), GamePanels.Orange, p.OnClickYesBtn);
        p.CloseBtn = p.Button("CloseBtn", "UI_LATER", null, new Vector2(0f, -1.6f), new Vector2(3f, 0.75f), GamePanels.Slate, () => p.Close(), 0.28f);
        return p;
    }

    public override void Open()
    {
        base.Open();
        Hud.GoldBtn.Node.Active = false;
    }

    protected override void OnClosed() => Hud.GoldBtn.Node.Active = true;

    public void OnClickYesBtn()
    {
        Close();
        var link = StorePageUrl ?? Node.TryResolve<ApplicationManager>()?.Services.Settings.StorePageUrl;
        Node.Resolve<PlatformShell>().OpenLink(link);
    }
}
