using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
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
        var node = MenuDialog.Build(popupRoot, "UITermsPanel", "UI_TERMS", new Vector2(6.7f, 11.4f), out var body, null);
        var panel = node.AddBehaviour(new UITermsPanel());
        UIStyle.AddText(body, "Desc", "", new Vector2(0f, 4.3f), 0.28f, UIStyle.Ink, 6f).Localize("UI_TERMS_DESC");
        var page = new Vector2(6.0f, 2.8f);
        panel.Agreement1TexLoc = UIScrollingText.Create(body, "Agreement1", new Vector2(0f, 2.35f), page, 0.24f);
        panel.TermsButton = Tick(body, "TermsBtn", "UI_TERMS", new Vector2(0f, 0.5f), () => panel.Toggle(ref panel._terms));
        panel.Agreement2TexLoc = UIScrollingText.Create(body, "Agreement2", new Vector2(0f, -1.45f), page, 0.24f);
        panel.PrivacyButton = Tick(body, "PrivacyBtn", "UI_PRIVACY", new Vector2(0f, -3.3f), () => panel.Toggle(ref panel._privacy));
        panel.StartButton = MenuDialog.Button(body, "StartBtn", "UI_AGREE", new Vector2(0f, -4.55f), new Vector2(4.2f, 0.85f), UIStyle.Accent, panel.OnClickStartBtn, 0.34f);
        panel.Refresh();
        return panel;
    }

    private static UIButton Tick(Node body, string name, string key, Vector2 at, Action onClick)
    {
        var button = MenuDialog.Button(body, name, key, at, new Vector2(6.0f, 0.72f), UIStyle.Locked, onClick, 0.28f);
        button.Label.LocalPosition = new Vector2(0.35f, 0f);
        button.Node.AddChild(new NineSliceNode("Box", "shape/roundrect") { LocalPosition = new Vector2(-2.55f, 0f), Size = new Vector2(0.46f), Border = new Vector4(0.1f), Color = Color32.White });
        button.Node.AddChild(new SpriteNode("Check", "ui/star") { LocalPosition = new Vector2(-2.55f, 0f), Size = new Vector2(0.4f), Active = false });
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
