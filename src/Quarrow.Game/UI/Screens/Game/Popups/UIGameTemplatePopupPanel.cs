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

/// <summary>What a template popup says: its title, its text and its two choices, each a text key.</summary>
public sealed record TemplatePopupContent(string TitleKey, string BodyKey, string YesKey, string NoKey);

/// <summary>
/// The yes/no confirmation of the game screen (leaving a stage): one popup, filled from a
/// <see cref="TemplatePopupContent"/> each time it opens.
/// </summary>
public sealed class UIGameTemplatePopupPanel : GamePopup
{
    private static ConfirmLook Look => Theme.Game.Confirm;

    private Action? _yesAction;

    public TextNode TitleText { get; private set; } = null!;

    public TextNode DescText { get; private set; } = null!;

    public UIButton YesBtn { get; private set; } = null!;

    public UIButton NoBtn { get; private set; } = null!;

    public static UIGameTemplatePopupPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameTemplatePopupPanel", Look.Height, string.Empty, new UIGameTemplatePopupPanel());
        var s = Theme.Sizes;
        p.TitleText = p.Line("TitleText", string.Empty, Look.TitleDrop, Theme.Text.Title with { Size = Look.TitleSize }, s.PopupWideTextWidth);
        p.DescText = p.Line("DescText", string.Empty, Look.DescDrop, Theme.Text.Body, s.PopupTextWidth);
        p.YesBtn = p.Button("YesBtn", string.Empty, null, s.HalfButton, Theme.Colors.Red, p.OnClickYesBtn);
        p.NoBtn = p.Button("NoBtn", string.Empty, null, s.HalfButton, Theme.Colors.Slate, () => p.Close());
        p.Actions(Look.ActionsLift, s.ButtonPitch, Side(s.ButtonGap, p.YesBtn, p.NoBtn));
        return p;
    }

    /// <summary>What the popup shows now (null before it first opens).</summary>
    public TemplatePopupContent? Content { get; private set; }

    public void Open(TemplatePopupContent content, Action? yesAction)
    {
        Content = content;
        TitleText.Localize(content.TitleKey);
        DescText.Localize(content.BodyKey);
        YesBtn.LocalizeLabel(content.YesKey);
        NoBtn.LocalizeLabel(content.NoKey);
        _yesAction = yesAction;
        Show();
    }

    public void OnClickYesBtn()
    {
        var action = _yesAction;
        _yesAction = null;
        Close();
        action?.Invoke();
    }
}
