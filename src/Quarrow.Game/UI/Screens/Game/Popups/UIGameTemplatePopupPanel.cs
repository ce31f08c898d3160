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

/// <summary>The yes/no confirmation of the game screen (leaving a stage).</summary>
public sealed class UIGameTemplatePopupPanel : GamePopup
{
    private Action? _yesAction;

    public TextNode TitleText { get; private set; } = null!;

    public TextNode DescText { get; private set; } = null!;

    public UIButton YesBtn { get; private set; } = null!;

    public UIButton NoBtn { get; private set; } = null!;

    public static UIGameTemplatePopupPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameTemplatePopupPanel", 4.4f, string.Empty, new UIGameTemplatePopupPanel());
        p.TitleText = GamePanels.Text(p.Body, "TitleText", string.Empty, new Vector2(0f, 1.35f), 0.5f, GamePanels.Ink, 5.6f);
        p.DescText = GamePanels.Text(p.Body, "DescText", string.Empty, new Vector2(0f, 0.35f), 0.3f, GamePanels.Muted, 5.4f);
        p.YesBtn = p.Button("YesBtn", string.Empty, null, new Vector2(-1.35f, -1.2f), new Vector2(2.4f, 0.95f), GamePanels.Red, p.OnClickYesBtn);
        p.NoBtn = p.Button("NoBtn", string.Empty, null, new Vector2(1.35f, -1.2f), new Vector2(2.4f, 0.95f), GamePanels.Slate, () => p.Close());
        return p;
    }

    public void Open(string titleKey, string descKey, Action? yesAction, string yesKey, string noKey)
    {
        TitleText.Localize(titleKey);
        DescText.Localize(descKey);
        YesBtn.LocalizeLabel(yesKey);
        NoBtn.LocalizeLabel(noKey);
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
