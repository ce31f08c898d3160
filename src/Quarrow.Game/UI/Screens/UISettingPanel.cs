using System.Collections.Immutable;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.Services.Notifications;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// The settings: sound, music, notification and analytics-sharing switches, the language, privacy terms, customer
/// service and help, the cloud save and load, the player's short id and the version line.
/// </summary>
public sealed class UISettingPanel : UIPopupPanel
{
    /// <summary>How much of the player's id is shown.</summary>
    public const int ShortIdLength = 10;

    public UISettingToggle SFXToggle { get; private set; } = null!;

    public UISettingToggle BGMToggle { get; private set; } = null!;

    public UISettingToggle AlarmToggle { get; private set; } = null!;

    /// <summary>Under the reminders switch where nothing keeps reminders after the game closes.</summary>
    public TextNode AlarmWhileRunningText { get; private set; } = null!;

    /// <summary>Whether the game's analytics events go to its server (they are always kept in the local file).</summary>
    public UISettingToggle AnalyticsToggle { get; private set; } = null!;

    /// <summary>Full screen or a window, where the platform has a window; else null.</summary>
    public UISettingToggle? FullScreenToggle { get; private set; }

    private IWindowMode? _window;

    public UIButton LanguageBtn { get; private set; } = null!;

    public UIButton TermsBtn { get; private set; } = null!;

    public UIButton CSBtn { get; private set; } = null!;

    public UIButton HelpBtn { get; private set; } = null!;

    public UIButton SaveBtn { get; private set; } = null!;

    public UIButton LoadBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    public TextNode UserIDText { get; private set; } = null!;

    public TextNode VersionText { get; private set; } = null!;

    public TextNode RightsText { get; private set; } = null!;

    public UILanguagePanel LanguagePanel { get; set; } = null!;

    public UICSPanel SupportPanel { get; set; } = null!;

    public UIHelpPanel HelpPanel { get; set; } = null!;

    private static SettingsTheme Look => UITheme.Default.Settings;

    /// <summary>The switches down the top of the plate: name, label, the icons for on and off, what a change does.</summary>
    private static readonly ImmutableArray<(string Name, string Label, string OnIcon, string OffIcon, Action<UISettingPanel, bool> Changed, Action<UISettingPanel, UISettingToggle> Keep)> Switches =
    [
        ("SFX", "UI_SOUND", "ui/sound_on", "ui/sound_off", static (p, on) => p.OnChangeSFX(on), static (p, s) => p.SFXToggle = s),
        ("BGM", "UI_MUSIC", "ui/music_on", "ui/music_off", static (p, on) => p.OnChangeBGM(on), static (p, s) => p.BGMToggle = s),
        ("Alarm", "UI_NOTIFICATIONS", "ui/bell_on", "ui/bell_off", static (p, on) => p.OnChangeAlarm(on), static (p, s) => p.AlarmToggle = s),
        ("Analytics", "UI_SHARE_DATA", "ui/share_data_on", "ui/share_data_off", static (p, on) => p.OnChangeAnalytics(on), static (p, s) => p.AnalyticsToggle = s),
    ];

    /// <summary>The buttons under the switches, two by two: name, label, colour, the label's size, what a press does.</summary>
    private static readonly ImmutableArray<ImmutableArray<(string Name, string Label, bool Cloud, bool LongLabel, Action<UISettingPanel> Click, Action<UISettingPanel, UIButton> Keep)>> Pairs =
    [
        [("LanguageBtn", "UI_LANGUAGE", false, false, static p => p.OnClickLanguageBtn(), static (p, b) => p.LanguageBtn = b), ("TermsBtn", "UI_PRIVACY", false, false, static p => p.OnClickTermsBtn(), static (p, b) => p.TermsBtn = b)],
        [("CSBtn", "UI_CUSTOMER_SERVICE", false, true, static p => p.OnClickCSBtn(), static (p, b) => p.CSBtn = b), ("HelpBtn", "UI_HELP", false, false, static p => p.OnClickHelpBtn(), static (p, b) => p.HelpBtn = b)],
        [("SaveBtn", "SETTING_08", true, false, static p => p.OnClickSaveLoadBtn(true), static (p, b) => p.SaveBtn = b), ("LoadBtn", "SETTING_10", true, false, static p => p.OnClickSaveLoadBtn(false), static (p, b) => p.LoadBtn = b)],
    ];

    /// <param name="services">The application's services, for the texts read once (the rights notice, the version); null: none.</param>
    public static UISettingPanel Create(Node popupRoot, AppServices? services = null)
    {
        var t = Look;
        UISettingPanel panel = null!;

        // One column down the plate: the switches, the pairs of buttons, the player's id and the version lines.
        var width = t.PlateWidth;
        var column = StackLayout.Column(padding: Insets.Vertically(t.Top, t.Bottom), justify: StackJustify.Start);
        var switchSlots = Switches.Select(_ => column.Reserve(new Vector2(width, t.SwitchPitch))).ToArray();
        var window = popupRoot.TryResolve<IWindowMode>();
        int? windowSlot = window is null ? null : column.Space(t.WindowSwitchGap).Reserve(new Vector2(width, t.SwitchPitch));
        column.Space(t.SwitchesGap);
        var pairSlots = Pairs.Select(_ => column.Reserve(new Vector2(width, t.ButtonPitch))).ToArray();
        column.Space(t.ButtonsGap);
        var idSlot = column.Reserve(new Vector2(width, t.IdLine));
        column.Space(t.IdGap);
        var versionSlot = column.Reserve(new Vector2(width, t.FooterLine));
        var rightsSlot = column.Reserve(new Vector2(width, t.FooterLine));
        var plate = column.Fit() with { X = width };
        var places = column.Arrange(plate);

        var node = MenuDialog.Build(popupRoot, "UISettingPanel", "UI_SETTINGS", plate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UISettingPanel());
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        foreach (var (s, i) in Switches.Select((s, i) => (s, i)))
        {
            var changed = s.Changed;
            s.Keep(panel, new UISettingToggle(body, s.Name, s.Label, places[switchSlots[i]].Y, s.OnIcon, s.OffIcon, on => changed(panel, on)));
        }

        panel.AlarmWhileRunningText = UIStyle.AddText(body.FindChild("Alarm")!, "WhileRunningText", "", t.AlarmNoteAt, t.AlarmNoteSize, UIStyle.Deep, t.AlarmNoteWidth);
        panel.AlarmWhileRunningText.Localize("UI_REMINDERS_WHILE_RUNNING");
        panel.AlarmWhileRunningText.Active = false;

        if (windowSlot is { } slot)
        {
            panel._window = window;
            panel.FullScreenToggle = new UISettingToggle(body, "FullScreen", "UI_FULLSCREEN", places[slot].Y, "ui/fullscreen_on", "ui/fullscreen_off", panel.OnChangeFullScreen);

            // F11 changes it too, while the settings are open or not.
            window!.Changed += on => panel.FullScreenToggle.ShowState(on);
        }

        // The cloud's buttons look off until the platform has a cloud (Open colours them).
        var size = t.Button;
        foreach (var (pair, i) in Pairs.Select((p, i) => (p, i)))
        {
            var row = StackLayout.Row(t.ButtonGap);
            foreach (var b in pair)
            {
                var click = b.Click;
                var button = MenuDialog.Button(body, b.Name, b.Label, default, size, b.Cloud ? UIStyle.Locked : UIStyle.Deep, () => click(panel), b.LongLabel ? t.LongLabelSize : t.LabelSize);
                row.Add(button.Node, size);
                b.Keep(panel, button);
            }

            row.Arrange(new Vector2(width, size.Y), places[pairSlots[i]]);
        }

        UIIcons.Globe(panel.LanguageBtn.Node, Place.In(size, Anchor.Left, new Vector2(t.Globe), Insets.FromLeft(t.GlobeInset)), t.Globe, UIStyle.Paper);

        panel.UserIDText = UIStyle.AddText(body, "UserIDText", "", places[idSlot], t.IdSize, UIStyle.Ink, t.TextWidth);
        panel.VersionText = UIStyle.AddText(body, "VersionText", "", places[versionSlot], t.VersionSize, UIStyle.Deep, t.TextWidth);
        panel.RightsText = UIStyle.AddText(body, "RightsText", "", places[rightsSlot], t.RightsSize, UIStyle.Deep, t.TextWidth);
        panel.RightsText.Localize(services?.Settings.RightsNotice ?? "UI_RIGHTS");
        panel.VersionText.LocalizeFormat("UI_VERSION", services?.Player.GetAppFullVersion() ?? "");

        panel.LanguagePanel = UILanguagePanel.Create(popupRoot);
        panel.SupportPanel = UICSPanel.Create(popupRoot, panel);
        panel.HelpPanel = UIHelpPanel.Create(popupRoot, panel);
        return panel;
    }

    /// <summary>The part of the player's id the settings show: the first ten characters, or the whole of a shorter id.</summary>
    public static string ShortId(string? muid) =>
        string.IsNullOrEmpty(muid) ? "" : muid.Length <= ShortIdLength ? muid : muid[..ShortIdLength];

    public override void Open()
    {
        base.Open();
        var player = MenuDialog.ServicesOf(Node)?.Player;
        SFXToggle.SetIsOn(player?.IsSFX ?? true);
        BGMToggle.SetIsOn(player?.IsBGM ?? true);
        AlarmToggle.ShowState(player?.IsAlarm ?? true);
        AlarmWhileRunningText.Active = Node.TryResolve<LocalPushManager>()?.Delivery.RemindsOnlyWhileRunning ?? false;
        AnalyticsToggle.ShowState(Node.Resolve<AnalyticsSharing>().IsOn);
        if (_window is { } window)
        {
            FullScreenToggle?.ShowState(window.IsFullScreen);
        }
        UserIDText.LocalizeFormat("UI_USER_ID", ShortId(player?.Muid));
        var enabled = Node.TryResolve<SaveLoadFlow>() is not null;
        SaveBtn.Color = enabled ? UIStyle.Deep : UIStyle.Locked;
        LoadBtn.Color = enabled ? UIStyle.Deep : UIStyle.Locked;
    }

    public void OnChangeSFX(bool on)
    {
        if (MenuDialog.ServicesOf(Node) is { } s && s.Player.IsSFX != on)
        {
            s.Player.IsSFX = on;
        }
    }

    public void OnChangeBGM(bool on)
    {
        if (MenuDialog.ServicesOf(Node) is { } s && s.Player.IsBGM != on)
        {
            s.Player.IsBGM = on;
        }
    }

    public void OnChangeFullScreen(bool on)
    {
        if (_window is { } window && window.IsFullScreen != on)
        {
            window.SetFullScreen(on);
        }
    }

    public void OnChangeAlarm(bool on)
    {
        if (MenuDialog.ServicesOf(Node) is not { } s)
        {
            return;
        }

        s.Player.IsAlarm = on;

        // Off takes back what is already scheduled too: a player who turned reminders off gets none.
        s.Notifications.CancelAll();
        if (on)
        {
            s.Notifications.ScheduleAll();
        }
    }

    /// <summary>
    /// Off: nothing more is uploaded and the events still waiting are discarded; the local file is kept. While the
    /// environment keeps sharing off for this run, the switch stays off.
    /// </summary>
    public void OnChangeAnalytics(bool on)
    {
        if (on && AnalyticsSharing.ForcedOff)
        {
            AnalyticsToggle.ShowState(false);
            return;
        }

        var sharing = Node.Resolve<AnalyticsSharing>();
        if (sharing.Preference != on)
        {
            sharing.Set(on);
        }
    }

    public void OnClickLanguageBtn() => MenuDialog.Show(LanguagePanel);

    public void OnClickTermsBtn()
    {
        if (!Node.Resolve<PlatformShell>().OpenLink(MenuDialog.ServicesOf(Node)?.Settings.PrivacyPolicyUrl))
        {
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_LINK_FAILED", Color32.White, Look.ToastSeconds);
        }
    }

    public void OnClickCSBtn() => MenuDialog.Show(SupportPanel);

    public void OnClickHelpBtn()
    {
        MenuDialog.Show(HelpPanel);
        Close();
    }

    public void OnClickSaveLoadBtn(bool save)
    {
        // The cloud save panel, once the platform has one; until then the two buttons say so.
        if (Node.TryResolve<SaveLoadFlow>() is { } flow)
        {
            flow.Open(save, Node);
        }
        else
        {
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_CLOUD_NOT_READY", Color32.White, Look.ToastSeconds);
        }
    }
}
