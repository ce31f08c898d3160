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

/// <summary>An on/off switch with a pair of icons: icon 0 while on, icon 1 while off.</summary>
public sealed class UISettingToggle
{
    private readonly Action<bool> _changed;

    internal UISettingToggle(Node body, string name, string labelKey, float y, string onIcon, string offIcon, Action<bool> changed)
    {
        _changed = changed;
        var row = body.AddChild(new Node(name) { LocalPosition = new Vector2(0f, y) });
        var on = UIIcons.Icon(row, onIcon, new Vector2(-2.45f, 0f), 0.62f, UIStyle.Deep);
        var off = UIIcons.Icon(row, offIcon, new Vector2(-2.45f, 0f), 0.62f, UIStyle.Accent);
        IconOnOff = [on, off];
        UIStyle.AddText(row, "Label", "", new Vector2(-0.35f, 0f), 0.32f, UIStyle.Ink, 3.2f).Localize(labelKey);
        Button = UIButton.Create(row, "Toggle", "", new Vector2(2.2f, 0f), new Vector2(1.3f, 0.62f), UIStyle.Leaf, () => SetIsOn(!IsOn), 0.28f);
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
