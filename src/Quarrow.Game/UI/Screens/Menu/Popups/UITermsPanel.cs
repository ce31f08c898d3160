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

/// <summary>
/// The terms a first-run player accepts before the first stage where the law asks for it: the two agreements
/// scroll in their own frames, each with its tick. Both must be ticked; then the first-run report is made and
/// the first stage starts. The back key cannot dismiss it.
/// </summary>
public sealed class UITermsPanel : UIPopupPanel
{
    private bool _terms;
    private bool _privacy;

    public UIButton TermsButton { get; private set; } = null!;

    public UIButton PrivacyButton { get; private set; } = null!;

    public UIButton StartButton { get; private set; } = null!;

    public UIScrollingText Agreement1TexLoc { get; private set; } = null!;

    public UIScrollingText Agreement2TexLoc { get; private set; } = null!;

    /// <summary>Runs once both agreements are accepted.</summary>
    public Action? OnAgreed { get; set; }

    public int _checkedCount => (_terms ? 1 : 0) + (_privacy ? 1 : 0);

    public static UITermsPanel Create(Node popupRoot)
    {
        var t = UITheme.Default.Menu.Terms;
        var node = MenuDialog.Build(popupRoot, "UITermsPanel", "UI_TERMS", t.Plate, out var body, null);
        var panel = node.AddBehaviour(new UITermsPanel());
        UIStyle.AddText(body, "Desc", "", Place.Snap(MenuDialog.Below(t.Plate, t.DescDrop)), t.DescText, UIStyle.Ink, t.DescWidth).Localize("UI_TERMS_DESC");

        // Top to bottom: a page and its tick, the other page and its tick, the agree button.
        var frame = UIScrollingText.FrameOf(t.Page);
        var column = StackLayout.Column(justify: StackJustify.Start, padding: Insets.FromTop(t.PagesDrop))
            .Slot(frame).Space(t.PageTickGap).Slot(t.Tick).Space(t.TickPageGap)
            .Slot(frame).Space(t.PageTickGap).Slot(t.Tick).Space(t.AgreeGap)
            .Slot(t.AgreeButton);
        var at = column.Arrange(t.Plate);
        var (page1, tick1, page2, tick2, agree) = (at[0], at[2], at[4], at[6], at[8]);
        panel.Agreement1TexLoc = UIScrollingText.Create(body, "Agreement1", page1, t.Page, t.PageText);
        panel.TermsButton = Tick(body, "TermsBtn", "UI_TERMS", tick1, () => panel.Toggle(ref panel._terms));
        panel.Agreement2TexLoc = UIScrollingText.Create(body, "Agreement2", page2, t.Page, t.PageText);
        panel.PrivacyButton = Tick(body, "PrivacyBtn", "UI_PRIVACY", tick2, () => panel.Toggle(ref panel._privacy));
        panel.StartButton = MenuDialog.Button(body, "StartBtn", "UI_AGREE", agree, t.AgreeButton, UIStyle.Accent, panel.OnClickStartBtn, t.AgreeText);
        panel.Refresh();
        return panel;
    }

    private static UIButton Tick(Node body, string name, string key, Vector2 at, Action onClick)
    {
        var t = UITheme.Default.Menu.Terms;
        var button = MenuDialog.Button(body, name, key, at, t.Tick, UIStyle.Locked, onClick, t.TickText);
        button.Label.LocalPosition = t.TickLabelShift * Vector2.UnitX;
        var box = Place.In(t.Tick, Anchor.Left, new Vector2(t.TickBox), Insets.FromLeft(t.TickBoxInset));
        button.Node.AddChild(new NineSliceNode("Box", "shape/roundrect") { LocalPosition = box, Size = new Vector2(t.TickBox), Border = new Vector4(t.TickBoxCorner), Color = Color32.White });
        button.Node.AddChild(new SpriteNode("Check", "ui/star") { LocalPosition = box, Size = new Vector2(t.TickMark), Active = false });
        return button;
    }

    public bool IsAccepted => _terms && _privacy;

    public override void Open()
    {
        base.Open();
        _terms = false;
        _privacy = false;
        Agreement1TexLoc.Show("TERMS_01_TEXT");
        Agreement2TexLoc.Show("TERMS_02_TEXT");
        Refresh();
    }

    public void OnClickStartBtn()
    {
        if (!IsAccepted)
        {
            return;
        }

        Close();
        OnAgreed?.Invoke();
    }

    /// <summary>The player has not agreed yet: the dialog stays.</summary>
    public override bool Close() => IsAccepted && base.Close();

    // Ticking the second agreement is the consent: the panel closes and the first stage starts.
    private void Toggle(ref bool value)
    {
        value = !value;
        Refresh();
        if (IsAccepted)
        {
            OnClickStartBtn();
        }
    }

    private void Refresh()
    {
        foreach (var (button, on) in new[] { (TermsButton, _terms), (PrivacyButton, _privacy) })
        {
            button.Color = on ? UIStyle.Leaf : UIStyle.Locked;
            button.Node.FindChild("Check")!.Active = on;
        }

        StartButton.Interactable = IsAccepted;
    }
}
