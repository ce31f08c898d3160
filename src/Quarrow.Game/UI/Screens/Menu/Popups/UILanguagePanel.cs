/*
 * Shows a grid of language buttons, labels each in its own language and marks the current one with
 * the accent colour. Create places the grid and makes the buttons; Open adds those still missing,
 * then refreshes colours and labels. A press stores the choice on the player and recolours the
 * buttons from the Localization service. Buttons and the mapper's ordered list are matched by
 * index, so their order must stay the same.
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

/// <summary>The fourteen languages, each named in itself; a press switches every text on screen at once.</summary>
public sealed class UILanguagePanel : UIPopupPanel
{
    /// <summary>
    /// Static so that the initialiser of _layout can read it; an instance field's initialiser
    /// cannot use another instance field.
    /// </summary>
    private static readonly SettingsPagesTheme Theme = UITheme.Default.Menu.Pages;

    private readonly List<UIButton> _buttons = [];
    private readonly GridLayout _layout = new(Theme.LanguageColumns, Theme.LanguageButton, Theme.LanguageGap);
    private Node _grid = null!;

    public IReadOnlyList<UIButton> Buttons => _buttons;

    public static UILanguagePanel Create(Node popupRoot)
    {
        UILanguagePanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UILanguagePanel", "UI_LANGUAGE", Theme.LanguagePlate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UILanguagePanel());

        // The grid of every language hangs from the plate's top, under the title; its node is on the first cell.
        var grid = panel._layout.Fit(LocalizationKeywordMapper.LanguageByKeywordOrdered.Count);
        var at = Place.In(Theme.LanguagePlate, Anchor.Top, grid, Insets.FromTop(Theme.LanguagesDrop)) + panel._layout.FirstCell(LocalizationKeywordMapper.LanguageByKeywordOrdered.Count);
        // MakeButtons parents its buttons to this node, so it has to exist before that call.
        panel._grid = body.AddChild(new Node("Grid") { LocalPosition = Place.Snap(at) });
        panel.MakeButtons();
        return panel;
    }

    public override void Open()
    {
        base.Open();
        var pairs = LocalizationKeywordMapper.LanguageByKeywordOrdered;
        var current = Node.Resolve<Localization>().Current;
        // Adds nothing when the list is complete, but it must run before the loop below, which
        // indexes _buttons by the full language count.
        MakeButtons();
        for (var k = 0; k < pairs.Count; k++)
        {
            _buttons[k].Node.Active = true;
            _buttons[k].Color = pairs[k].Value == current ? UIStyle.Accent : UIStyle.Deep;
            _buttons[k].Label.GetBehaviour<LocalizedText>()?.Apply();
        }
    }

    /// <summary>One button per language, each labelled in its own language (made once, with the panel).</summary>
    private void MakeButtons()
    {
        var pairs = LocalizationKeywordMapper.LanguageByKeywordOrdered;
        // Starts at the number already made, so repeated calls make no duplicates: with 3 buttons
        // and 5 languages it adds indices 3 and 4.
        for (var k = _buttons.Count; k < pairs.Count; k++)
        {
            // Declared inside the loop, so each button's handler captures its own language.
            var language = pairs[k].Value;
            // The offset is measured from the first cell, which is where Create puts the grid
            // node.
            var at = _layout.Offset(k);
            var button = UIButton.Create(_grid, "Lang_" + pairs[k].Key, "", at, Theme.LanguageButton, UIStyle.Deep, () => OnClickLanguage(language), UITheme.Default.Menu.Dialog.ButtonText);
            // The forced language keeps this label in its own tongue whatever the game's current
            // language is; the shared key LANG_NAME then gives a different name on each button.
            var loc = button.Label.AddBehaviour(new LocalizedText { IsForceLanguage = true, ForceLanguage = language });
            loc.ForceKeyChange("LANG_NAME");
            UIStyle.SetSortingLayer(button.Node, _grid.SortingLayer);
            _buttons.Add(button);
        }
    }

    /// <summary>Makes <paramref name="language"/> the player's; choosing the current one changes nothing.</summary>
    public void OnClickLanguage(GameLanguage language)
    {
        // Without services the choice is not stored, yet the colours below are still refreshed.
        if (MenuDialog.ServicesOf(Node) is { } s)
        {
            s.Player.LastLanguage = language;
        }

        var pairs = LocalizationKeywordMapper.LanguageByKeywordOrdered;
        // Stops at the shorter of the two lists, so a language without a button yet is skipped
        // until the next Open makes one.
        for (var k = 0; k < _buttons.Count && k < pairs.Count; k++)
        {
            // Compares with the Localization service and not with the pressed language, so the
            // accent shows what is really in force.
            _buttons[k].Color = pairs[k].Value == Node.Resolve<Localization>().Current ? UIStyle.Accent : UIStyle.Deep;
        }
    }

    public void OnClickCloseBtn() => Close();
}
