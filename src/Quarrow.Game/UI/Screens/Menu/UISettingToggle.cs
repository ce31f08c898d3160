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

/// <summary>An on/off switch with a pair of icons: icon 0 while on, icon 1 while off.</summary>
public sealed class UISettingToggle
{
    private readonly Action<bool> _changed;

    internal UISettingToggle(Node body, string name, string labelKey, float y, string onIcon, string offIcon, Action<bool> changed)
    {
        _changed = changed;
        var t = UITheme.Default.Menu.Pages;
        var row = body.AddChild(new Node(name) { LocalPosition = y * Vector2.UnitY });

        // The icon on the row's left, the switch on its right, the label between.
        var icon = Place.In(t.ToggleRow, Anchor.Left, new Vector2(t.ToggleIcon), Insets.FromLeft(t.ToggleIconInset));
        var on = UIIcons.Icon(row, onIcon, icon, t.ToggleIcon, UIStyle.Deep);
        var off = UIIcons.Icon(row, offIcon, icon, t.ToggleIcon, UIStyle.Accent);
        IconOnOff = [on, off];
        UIStyle.AddText(row, "Label", "", t.ToggleLabelShift * Vector2.UnitX, t.ToggleLabelText, UIStyle.Ink, t.ToggleLabelWidth).Localize(labelKey);
        var toggle = Place.In(t.ToggleRow, Anchor.Right, t.ToggleButton, Insets.FromRight(t.ToggleInset));
        Button = UIButton.Create(row, "Toggle", "", toggle, t.ToggleButton, UIStyle.Leaf, () => SetIsOn(!IsOn), t.ToggleText);
        Button.Label.Localize("UI_ON");
    }

    public Node[] IconOnOff { get; }

    public UIButton Button { get; }

    public bool IsOn { get; private set; }

    /// <summary>Sets the switch and runs its change action, as a press does.</summary>
    public void SetIsOn(bool on)
    {
        ShowState(on);
        _changed(on);
    }

    /// <summary>Shows a state without acting on it.</summary>
    public void ShowState(bool on)
    {
        IsOn = on;
        IconOnOff[0].Active = on;
        IconOnOff[1].Active = !on;
        Button.Color = on ? UIStyle.Leaf : UIStyle.Locked;
        Button.Label.GetBehaviour<LocalizedText>()?.ForceKeyChange(on ? "UI_ON" : "UI_OFF");
    }
}
