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

    /// <param name="services">The application's services, for the texts read once (the rights notice, the version); null: none.</param>
    public static UISettingPanel Create(Node popupRoot, AppServices? services = null)
    {
        UISettingPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UISettingPanel", "UI_SETTINGS", new Vector2(6.6f, 10.6f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UISettingPanel());
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.SFXToggle = new UISettingToggle(body, "SFX", "UI_SOUND", 3.6f, "ui/sound_on", "ui/sound_off", panel.OnChangeSFX);
        panel.BGMToggle = new UISettingToggle(body, "BGM", "UI_MUSIC", 2.7f, "ui/music_on", "ui/music_off", panel.OnChangeBGM);
        panel.AlarmToggle = new UISettingToggle(body, "Alarm", "UI_NOTIFICATIONS", 1.8f, "ui/bell_on", "ui/bell_off", panel.OnChangeAlarm);
        panel.AlarmWhileRunningText = UIStyle.AddText(body.FindChild("Alarm")!, "WhileRunningText", "", new Vector2(-0.35f, -0.33f), 0.22f, UIStyle.Deep, 3.6f);
        panel.AlarmWhileRunningText.Localize("UI_REMINDERS_WHILE_RUNNING");
        panel.AlarmWhileRunningText.Active = false;
        panel.AnalyticsToggle = new UISettingToggle(body, "Analytics", "UI_SHARE_DATA", 0.9f, "ui/share_data_on", "ui/share_data_off", panel.OnChangeAnalytics);

        var size = new Vector2(2.9f, 0.78f);
        panel.LanguageBtn = MenuDialog.Button(body, "LanguageBtn", "UI_LANGUAGE", new Vector2(-1.55f, -0.2f), size, UIStyle.Deep, panel.OnClickLanguageBtn);
        UIIcons.Globe(panel.LanguageBtn.Node, new Vector2(-1.1f, 0f), 0.42f, UIStyle.Paper);
        panel.TermsBtn = MenuDialog.Button(body, "TermsBtn", "UI_PRIVACY", new Vector2(1.55f, -0.2f), size, UIStyle.Deep, panel.OnClickTermsBtn);
        panel.CSBtn = MenuDialog.Button(body, "CSBtn", "UI_CUSTOMER_SERVICE", new Vector2(-1.55f, -1.15f), size, UIStyle.Deep, panel.OnClickCSBtn, 0.26f);
        panel.HelpBtn = MenuDialog.Button(body, "HelpBtn", "UI_HELP", new Vector2(1.55f, -1.15f), size, UIStyle.Deep, panel.OnClickHelpBtn);
        panel.SaveBtn = MenuDialog.Button(body, "SaveBtn", "SETTING_08", new Vector2(-1.55f, -2.1f), size, UIStyle.Locked, () => panel.OnClickSaveLoadBtn(true));
        panel.LoadBtn = MenuDialog.Button(body, "LoadBtn", "SETTING_10", new Vector2(1.55f, -2.1f), size, UIStyle.Locked, () => panel.OnClickSaveLoadBtn(false));

        panel.UserIDText = UIStyle.AddText(body, "UserIDText", "", new Vector2(0f, -3.1f), 0.3f, UIStyle.Ink, 6f);
        panel.VersionText = UIStyle.AddText(body, "VersionText", "", new Vector2(0f, -3.9f), 0.24f, UIStyle.Deep, 6f);
        panel.RightsText = UIStyle.AddText(body, "RightsText", "", new Vector2(0f, -4.35f), 0.22f, UIStyle.Deep, 6f);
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
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_LINK_FAILED", Color32.White, 2.5f);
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
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_CLOUD_NOT_READY", Color32.White, 2.5f);
        }
    }
}
