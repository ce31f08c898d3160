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

/// <summary>The frame of the menu dialogs: a dimmed backdrop, a plate, a translated title and a close button.</summary>
internal static class MenuDialog
{
    public static Node Build(Node parent, string name, string titleKey, Vector2 size, out Node body, Action? onClose)
    {
        var node = parent.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, UIStyle.Dim);
        body = node.AddChild(new Node("Body"));
        body.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(0.3f), Color = UIStyle.Paper });
        UIStyle.AddText(body, "Title", "", new Vector2(0f, (size.Y / 2f) - 0.65f), 0.46f, UIStyle.Ink, size.X - 1.6f).Localize(titleKey);
        if (onClose is not null)
        {
            var close = UIButton.Create(body, "CloseBtn", "", new Vector2((size.X / 2f) - 0.55f, (size.Y / 2f) - 0.55f), new Vector2(0.7f, 0.7f), UIStyle.Accent, onClose);
            close.AudioIndex = SoundEffects.UICancel;
            foreach (var angle in new[] { 45f, -45f })
            {
                close.Node.AddChild(new SpriteNode("X", "shape/rect") { Size = new Vector2(0.42f, 0.08f), LocalRotation = angle, Color = Color32.White });
            }
        }

        UIStyle.AddPopupAnimator(body, name);
        return node;
    }

    /// <summary>A wide button with a translated label.</summary>
    public static UIButton Button(Node body, string name, string key, Vector2 at, Vector2 size, Color32 color, Action onClick, float textSize = 0.3f)
    {
        var button = UIButton.Create(body, name, "", at, size, color, onClick, textSize);
        button.Label.Localize(key);
        return button;
    }

    /// <summary>The application's services as the dialog <paramref name="node"/> finds them in its run (null outside one).</summary>
    public static AppServices? ServicesOf(Node node) => node.TryResolve<ApplicationManager>()?.Services;

    public static void Show(UIPopupPanel? panel)
    {
        if (panel is not null)
        {
            panel.Activate();
            panel.Open();
        }
    }
}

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
        Button.Label.GetBehaviour<LocalizeTMText>()?.ForceKeyChange(on ? "UI_ON" : "UI_OFF");
    }
}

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

    public UILanguagePanel TheUILanguagePanel { get; set; } = null!;

    public UICSPanel TheUICSPanel { get; set; } = null!;

    public UIHelpPanel TheUIHelpPanel { get; set; } = null!;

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
        panel.RightsText = UIStyle.AddText(body, "RightsText", services?.Settings.RightsNotice ?? "", new Vector2(0f, -4.35f), 0.22f, UIStyle.Deep, 6f);
        panel.RightsText.FollowLanguageFont();
        panel.VersionText.LocalizeFormat("UI_VERSION", services?.Player.GetAppFullVersion() ?? "");

        panel.TheUILanguagePanel = UILanguagePanel.Create(popupRoot);
        panel.TheUICSPanel = UICSPanel.Create(popupRoot, panel);
        panel.TheUIHelpPanel = UIHelpPanel.Create(popupRoot, panel);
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

    public void OnClickLanguageBtn() => MenuDialog.Show(TheUILanguagePanel);

    public void OnClickTermsBtn()
    {
        if (!Node.Resolve<PlatformShell>().OpenLink(MenuDialog.ServicesOf(Node)?.Settings.PrivacyPolicyUrl))
        {
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_LINK_FAILED", Color32.White, 2.5f);
        }
    }

    public void OnClickCSBtn() => MenuDialog.Show(TheUICSPanel);

    public void OnClickHelpBtn()
    {
        MenuDialog.Show(TheUIHelpPanel);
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

/// <summary>The fourteen languages, each named in itself; a press switches every text on screen at once.</summary>
public sealed class UILanguagePanel : UIPopupPanel
{
    private readonly List<UIButton> _buttons = [];
    private Node _grid = null!;

    public IReadOnlyList<UIButton> Buttons => _buttons;

    public static UILanguagePanel Create(Node popupRoot)
    {
        UILanguagePanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UILanguagePanel", "UI_LANGUAGE", new Vector2(6.6f, 9.2f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UILanguagePanel());
        panel._grid = body.AddChild(new Node("Grid") { LocalPosition = new Vector2(0f, 2.9f) });
        panel.MakeButtons();
        return panel;
    }

    public override void Open()
    {
        base.Open();
        var pairs = LocalizationKeywordMapper.LanguageByKeywordOrdered;
        var current = Node.Resolve<Localization>().Current;
        MakeButtons();
        for (var k = 0; k < pairs.Count; k++)
        {
            _buttons[k].Node.Active = true;
            _buttons[k].Color = pairs[k].Value == current ? UIStyle.Accent : UIStyle.Deep;
            _buttons[k].Label.GetBehaviour<LocalizeTMText>()?.Apply();
        }
    }

    /// <summary>One button per language, each labelled in its own language (made once, with the panel).</summary>
    private void MakeButtons()
    {
        var pairs = LocalizationKeywordMapper.LanguageByKeywordOrdered;
        for (var k = _buttons.Count; k < pairs.Count; k++)
        {
            var language = pairs[k].Value;
            var at = new Vector2(k % 2 == 0 ? -1.5f : 1.5f, -(k / 2) * 0.9f);
            var button = UIButton.Create(_grid, "Lang_" + pairs[k].Key, "", at, new Vector2(2.8f, 0.74f), UIStyle.Deep, () => OnClickLanguage(language), 0.3f);
            var loc = button.Label.AddBehaviour(new LocalizeTMText { IsForceLanguage = true, ForceLanguage = language });
            loc.ForceKeyChange("LANG_NAME");
            UIStyle.SetSortingLayer(button.Node, _grid.SortingLayer);
            _buttons.Add(button);
        }
    }

    /// <summary>Makes <paramref name="language"/> the player's; choosing the current one changes nothing.</summary>
    public void OnClickLanguage(GameLanguage language)
    {
        if (MenuDialog.ServicesOf(Node) is { } s)
        {
            s.Player.LastLanguage = language;
        }

        var pairs = LocalizationKeywordMapper.LanguageByKeywordOrdered;
        for (var k = 0; k < _buttons.Count && k < pairs.Count; k++)
        {
            _buttons[k].Color = pairs[k].Value == Node.Resolve<Localization>().Current ? UIStyle.Accent : UIStyle.Deep;
        }
    }

    public void OnClickCloseBtn() => Close();
}

/// <summary>The customer service page: how to reach us, with the player's id.</summary>
public sealed class UICSPanel : UIPopupPanel
{
    private UISettingPanel _settings = null!;

    public TextNode UserIDText { get; private set; } = null!;

    public static UICSPanel Create(Node popupRoot, UISettingPanel settings)
    {
        UICSPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UICSPanel", "UI_CUSTOMER_SERVICE", new Vector2(6.2f, 5.2f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UICSPanel { _settings = settings });
        UIStyle.AddText(body, "Desc", "", new Vector2(0f, 0.7f), 0.3f, UIStyle.Ink, 5.4f).Localize("UI_CS_DESC");
        panel.UserIDText = UIStyle.AddText(body, "UserIDText", "", new Vector2(0f, -0.4f), 0.34f, UIStyle.Deep, 5.6f);
        panel.UserIDText.FollowLanguageFont();
        MenuDialog.Button(body, "PageBtn", "UI_CUSTOMER_SERVICE", new Vector2(0f, -1.6f), new Vector2(4f, 0.8f), UIStyle.Deep, panel.OnClickPageBtn);
        return panel;
    }

    public override void Open()
    {
        base.Open();
        UserIDText.Text = _settings.UserIDText.Text;
        UserIDText.GetBehaviour<LocalizeTMText>()?.Apply();
    }

    public void OnClickPageBtn()
    {
        if (!Node.Resolve<PlatformShell>().OpenLink(MenuDialog.ServicesOf(Node)?.Settings.CustomerServiceUrl))
        {
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "UI_LINK_FAILED", Color32.White, 2.5f);
        }
    }
}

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

/// <summary>
/// A scrolling page of paragraphs (the agreements). The page is a list whose cells are the paragraphs, so only
/// what is in view is laid out; a paragraph's height is estimated from its length and the text size.
/// </summary>
public sealed class UIScrollingText : IListViewDataSource
{
    private readonly float _textSize;
    private readonly float _width;
    private string[] _paragraphs = [];

    private UIScrollingText(RecyclingListView list, float textSize, float width)
    {
        List = list;
        _textSize = textSize;
        _width = width;
    }

    public RecyclingListView List { get; }

    public string Key { get; private set; } = "";

    public static UIScrollingText Create(Node parent, string name, Vector2 at, Vector2 size, float textSize)
    {
        var node = parent.AddChild(new Node(name) { LocalPosition = at });
        node.AddChild(new NineSliceNode("Frame", "shape/roundrect") { Size = size + new Vector2(0.16f), Border = new Vector4(0.14f), Color = UIStyle.Locked with { A = 120 } });
        var list = node.AddBehaviour(new RecyclingListView(size) { Snapping = false });
        var text = new UIScrollingText(list, textSize, size.X - 0.2f);
        list.DataSource = text;
        return text;
    }

    /// <summary>Shows the text of <paramref name="key"/> in the player's language from its top.</summary>
    public void Show(string key)
    {
        Key = key;
        _paragraphs = List.Node.Resolve<Localization>().GetLocalizeText(key).Split("\\n", StringSplitOptions.RemoveEmptyEntries);
        List.ReloadData(0f);
    }

    public int GetNumberOfCells(RecyclingListView list) => _paragraphs.Length;

    public float GetCellViewSize(RecyclingListView list, int dataIndex)
    {
        // Wide scripts take about one em per character, Latin about half of one.
        var ems = 0f;
        foreach (var c in _paragraphs[dataIndex])
        {
            ems += c >= 0x2E80 ? 1f : 0.55f;
        }

        var lines = MathF.Max(1f, MathF.Ceiling(ems * _textSize / _width));
        return (lines * _textSize * 1.45f) + 0.18f;
    }

    public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex)
    {
        if (list.GetReusableCell() is not ParagraphCell cell)
        {
            var node = list.Content.AddChild(new Node("Paragraph"));
            var text = node.AddChild(new TextNode("Text", "") { Style = new TextStyle(GameFonts.Regular, _textSize, UIStyle.Ink), MaxWidth = _width, Align = TextAlign.Left, LocalPosition = new Vector2(-_width / 2f, 0f) });
            text.FollowLanguageFont();
            cell = node.AddBehaviour(new ParagraphCell(text));

            // Made after the dialog was put on its layer: draw on the layer of the list.
            UIStyle.SetSortingLayer(node, list.Node.SortingLayer);
        }

        cell.Text.Text = _paragraphs[dataIndex];
        return cell;
    }

    private sealed class ParagraphCell(TextNode text) : Behaviour, IRecyclableCell
    {
        public TextNode Text { get; } = text;

        public int DataIndex { get; set; }
    }
}
