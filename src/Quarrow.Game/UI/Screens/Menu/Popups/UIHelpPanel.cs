/*
 * Builds the help popup, a short column of bulleted, localized lines, and leads back to the
 * settings panel when it closes. Create works out one row's horizontal places and the column's
 * line heights separately, then combines them for each line. The settings panel handed to Create
 * is kept, because Close shows it again.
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

/// <summary>How to play; closing it goes back to the settings.</summary>
public sealed class UIHelpPanel : UIPopupPanel
{
    private UISettingPanel _settings = null!;

    public static UIHelpPanel Create(Node popupRoot, UISettingPanel settings)
    {
        // The close handler captures this variable before the panel exists; it is assigned two
        // statements later, before anyone can press the button.
        UIHelpPanel panel = null!;
        var t = UITheme.Default.Menu.Pages;
        var node = MenuDialog.Build(popupRoot, "UIHelpPanel", "UI_HELP", t.HelpPlate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UIHelpPanel { _settings = settings });

        // The lines in the middle of the plate, one under the other; the goal's bullet stands out.
        var lines = new[] { ("UI_HELP_AIM", UIStyle.Leaf), ("UI_HELP_GOAL", UIStyle.Accent), ("UI_HELP_ITEMS", UIStyle.Leaf) };
        var column = StackLayout.Column();
        foreach (var _ in lines)
        {
            column.Slot(new Vector2(t.HelpPlate.X, t.HelpLine));
        }

        // One middle per line, in the order of lines, so middles[i] belongs to lines[i]; a line
        // added to that array gets its slot and its text without further changes.
        var middles = column.Arrange(t.HelpPlate);
        var line = StackLayout.Row(justify: StackJustify.Start, padding: Insets.FromLeft(t.HelpInset))
            .Slot(new Vector2(t.HelpBullet))
            .Space(t.HelpBulletGap)
            .Slot(new Vector2(t.HelpTextWidth, t.HelpLine))
            .Arrange(new Vector2(t.HelpPlate.X, t.HelpLine));
        for (var i = 0; i < lines.Length; i++)
        {
            var (key, bullet) = lines[i];
            // Keeps the height alone. The horizontal place comes from the row layout, and adding
            // the column's X as well would mix two sources.
            var y = middles[i].Y * Vector2.UnitY;
            // The row has three entries, bullet, gap and text, so the bullet is line[0] and the
            // text below is line[2]; index 1 is the gap.
            body.AddChild(new SpriteNode("Bullet", "shape/circle") { LocalPosition = line[0] + y, Size = new Vector2(t.HelpBullet), Color = bullet });
            var text = UIStyle.AddText(body, "Help" + i, "", line[2] + y, t.HelpText, UIStyle.Ink, t.HelpTextWidth);
            text.Localize(key);
        }

        return panel;
    }

    /// <summary>Closes and shows the settings again (the back key does the same).</summary>
    public override bool Close()
    {
        // The base close runs before the settings are shown, so the two popups do not overlap; the
        // result is true whatever the base returns.
        base.Close();
        MenuDialog.Show(_settings);
        return true;
    }
}
