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

/// <summary>How to play; closing it goes back to the settings.</summary>
public sealed class UIHelpPanel : UIPopupPanel
{
    private UISettingPanel _settings = null!;

    public static UIHelpPanel Create(Node popupRoot, UISettingPanel settings)
    {
        UIHelpPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UIHelpPanel", "UI_HELP", new Vector2(6.4f, 6.6f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UIHelpPanel { _settings = settings });
        var keys = new[] { "UI_HELP_AIM", "UI_HELP_GOAL", "UI_HELP_ITEMS" };
        for (var i = 0; i < keys.Length; i++)
        {
            var y = 1.3f - (i * 1.3f);
            body.AddChild(new SpriteNode("Bullet", "shape/circle") { LocalPosition = new Vector2(-2.6f, y), Size = new Vector2(0.3f), Color = i == 1 ? UIStyle.Accent : UIStyle.Leaf });
            var text = UIStyle.AddText(body, "Help" + i, "", new Vector2(0.3f, y), 0.3f, UIStyle.Ink, 5f);
            text.Localize(keys[i]);
        }

        return panel;
    }

    /// <summary>Closes and shows the settings again (the back key does the same).</summary>
    public override bool Close()
    {
        base.Close();
        MenuDialog.Show(_settings);
        return true;
    }
}
