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
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// "Enjoying Quarrow?": asked once per installation, when the fifteenth stage's success popup is closed or
/// left by Next (the success popup stays behind it). The gold display hides while it is open.
/// </summary>
public sealed class UIRatingPanel : GamePopup
{
    private static RatingLook Look => Theme.Game.Rating;

    public UIButton YesBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    /// <summary>The store page Yes opens; by default the game's setting.</summary>
    public string? StorePageUrl { get; set; }

    public static UIRatingPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIRatingPanel", Look.Height, "UI_RATE_TITLE", new UIRatingPanel());
        var c = Theme.Colors;
        p.Line("DescText", "UI_RATE_DESC", Look.DescDrop, Theme.Text.Body, Theme.Sizes.PopupTextWidth);
        p.YesBtn = p.Button("YesBtn", "UI_RATE_NOW", GameSprites.Star, Look.RateSize, c.Orange, p.OnClickYesBtn);
        p.CloseBtn = p.Button("CloseBtn", "UI_LATER", null, Theme.Sizes.QuietButton with { Y = Look.LaterHeight }, c.Slate, () => p.Close(), Theme.Text.Button with { Size = Look.LaterTextSize });
        p.Actions(Look.ActionsLift, Look.ActionsPitch, p.YesBtn, p.CloseBtn);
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
