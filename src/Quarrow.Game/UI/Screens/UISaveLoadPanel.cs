using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>The states of the cloud save and load popup.</summary>
public enum SaveLoadState
{
    Working,
    SaveComplete,
    SaveFailed,
    LoadOffer,
    NothingToLoad,
    Loading,

    /// <summary>A save found the cloud moved on since this computer last saw it: both sides shown, the player chooses.</summary>
    SaveConflict,

    /// <summary>The server no longer takes this computer's credentials.</summary>
    NotLinked,

    /// <summary>The address would carry the credentials in the clear: nothing was sent.</summary>
    Insecure,
}

/// <summary>
/// Shows a cloud save or load while it runs and how it ended, and asks before a load replaces the player's
/// data. Screen input is blocked while it is up.
/// </summary>
public sealed class UISaveLoadPanel : UIPopupPanel
{
    private bool _blocking;
    private Action? _yes;
    private CloudSaveService _cloud = null!;
    private NineSliceNode _plate = null!;
    private Vector2 _plateSize;
    private Vector2 _titleAt;
    private Vector2 _closeAt;
    private Vector2 _yesAt;
    private Vector2 _yesSize;

    /// <summary>Both sides of a choice: this computer's data and the cloud copy, side by side.</summary>
    public Node Compare { get; private set; } = null!;

    /// <summary>The rows of each side: stage, stars, gold, balls, when, from which computer.</summary>
    public TextNode[] LocalRows { get; private set; } = [];

    public TextNode[] CloudRows { get; private set; } = [];

    /// <summary>In a choice: this computer's data goes over the cloud copy.</summary>
    public UIButton KeepBtn { get; private set; } = null!;

    /// <summary>Below the panel once it has an answer: this computer's name, its transfer code and linking by a code.</summary>
    public Node LinkStrip { get; private set; } = null!;

    public TextNode DeviceNameText { get; private set; } = null!;

    public UIButton RenameBtn { get; private set; } = null!;

    public UIButton ShowCodeBtn { get; private set; } = null!;

    public UIButton LinkBtn { get; private set; } = null!;

    /// <summary>What the choice buttons do; set by the flow.</summary>
    public Action<SavedGameMetadata>? OnKeepLocal { get; set; }

    /// <summary>The link strip's buttons; set by the flow.</summary>
    public Action? OnShowCode { get; set; }

    public Action? OnLinkWithCode { get; set; }

    public Action? OnRename { get; set; }

    public UIButton YesBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    public Node ProgressAnim { get; private set; } = null!;

    public TextNode textContent { get; private set; } = null!;

    public TextNode textTitle { get; private set; } = null!;

    public TextNode YesBtnText => YesBtn.Label;

    /// <summary>The slot offered for loading.</summary>
    public SavedGameMetadata? lastGamedata { get; private set; }

    public SaveLoadState State { get; private set; }

    /// <summary>The content text's key of the current state.</summary>
    public string ContentKey { get; private set; } = "";

    /// <summary>The yes button's label key of the current state ("" while hidden).</summary>
    public string YesKey { get; private set; } = "";

    private static CloudTheme Look => UITheme.Default.Cloud;

    /// <param name="cloud">The run's cloud slot, which an offered load reads.</param>
    public static UISaveLoadPanel Create(Node popupRoot, CloudSaveService cloud)
    {
        var t = Look;
        UISaveLoadPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UISaveLoadPanel", "SETTING_08", t.Plate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UISaveLoadPanel { _cloud = cloud });
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;
        panel.textTitle = (TextNode)body.FindChild("Title")!;
        panel.textContent = UIStyle.AddText(body, "Content", "", ContentAt(t.Plate, t.ContentDrop), t.ContentSize, UIStyle.Ink, t.TextWidth);
        panel.ProgressAnim = body.AddChild(new Node("ProgressAnim"));
        var dots = StackLayout.Row(t.DotGap);
        for (var i = 0; i < t.Dots; i++)
        {
            dots.Add(panel.ProgressAnim.AddChild(new SpriteNode("Dot" + i, "shape/circle") { Size = new Vector2(t.Dot), Color = UIStyle.Deep }), new Vector2(t.Dot));
        }

        var dotRow = new Vector2(t.Plate.X, t.Dot);
        dots.Arrange(dotRow, Place.In(t.Plate, Anchor.Bottom, dotRow, Insets.FromBottom(t.DotsLift)));

        var yesAt = Place.In(t.Plate, Anchor.Bottom, t.Answer, Insets.FromBottom(t.AnswerLift));
        panel.YesBtn = MenuDialog.Button(body, "YesBtn", "COMMON_03", yesAt, t.Answer, UIStyle.Deep, panel.OnClickYes);
        panel._plate = (NineSliceNode)body.FindChild("Plate")!;
        panel._plateSize = panel._plate.Size;
        panel._titleAt = panel.textTitle.LocalPosition;
        panel._closeAt = panel.CloseBtn.Node.LocalPosition;
        panel._yesAt = panel.YesBtn.Node.LocalPosition;
        panel._yesSize = panel.YesBtn.Plate.Size;
        panel.BuildCompare(body);
        panel.BuildLinkStrip(body);
        return panel;
    }

    private static Vector2 ContentAt(Vector2 plate, float drop) => Place.In(plate, Anchor.Top, plate with { Y = default }, Insets.FromTop(drop));

    /// <summary>The two buttons of a choice side by side, over the plate's bottom edge.</summary>
    private static IReadOnlyList<Vector2> ChoicePair()
    {
        var t = Look;
        var row = new Vector2(t.ChoicePlate.X, t.ChoiceButton.Y);
        return StackLayout.Row(t.PairGap).Add((Node?)null, t.ChoiceButton).Add((Node?)null, t.ChoiceButton)
            .Arrange(row, Place.In(t.ChoicePlate, Anchor.Bottom, row, Insets.FromBottom(t.ChoiceLift)));
    }

    /// <summary>Shows the working state under the title <paramref name="TitleTextKey"/>.</summary>
    public void Open(string TitleTextKey)
    {
        Activate();
        base.Open();
        if (!_blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(true);
            _blocking = true;
        }

        textTitle.Localize(TitleTextKey);
        lastGamedata = null;
        Show(SaveLoadState.Working, "COMMON_33", null, null);
    }

    public override bool Close()
    {
        if (_blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(false);
        }

        _blocking = false;
        return base.Close();
    }

    public void OnSaveComplete() => Show(SaveLoadState.SaveComplete, "SETTING_09", "COMMON_03", () => Close());

    public void OnSaveFailure() => Show(SaveLoadState.SaveFailed, "DISCONNECT_01", "COMMON_03", () => Close());

    /// <summary>A found slot is offered; none means nothing to load.</summary>
    public void OnLoadCheck(SavedGameMetadata? game)
    {
        lastGamedata = game;
        if (game is null)
        {
            OnNothingToLoad();
        }
        else
        {
            var saves = Node.TryResolve<PlayerSaves>();
            OnCompare(game, saves is null ? null : SaveSummary.Of(saves.Profile.Data), game.Data is { } d && saves is not null ? saves.SummarizeExternal(d) : null, _cloud.DeviceName, saving: false);
        }
    }

    public void OnNothingToLoad() => Show(SaveLoadState.NothingToLoad, "SETTING_13", "COMMON_03", () => Close());

    /// <summary>Starts reading the offered slot.</summary>
    public void OnLoad()
    {
        Show(SaveLoadState.Loading, "SETTING_11", "COMMON_03", () => Close());
        if (lastGamedata is { } game)
        {
            _cloud.LoadGame(game);
        }
    }

    public void OnClickYes() => _yes?.Invoke();

    public void OnClickKeep()
    {
        if (lastGamedata is { } seen && OnKeepLocal is { } keep)
        {
            keep(seen);
        }
    }

    /// <summary>
    /// Both sides of a load or of a refused save: this computer's data (<paramref name="local"/>) and the cloud copy
    /// (<paramref name="cloud"/>, null when it would not load). Nothing changes until the player picks one.
    /// </summary>
    public void OnCompare(SavedGameMetadata game, SaveSummary? local, SaveSummary? cloud, string deviceName, bool saving)
    {
        lastGamedata = game;
        Show(saving ? SaveLoadState.SaveConflict : SaveLoadState.LoadOffer, saving ? "UI_CLOUD_CHOOSE_SAVE" : "UI_CLOUD_CHOOSE_LOAD", "UI_CLOUD_TAKE_CLOUD", OnLoad);
        Fill(LocalRows, local, null, deviceName);
        LocalRows[Look.WhenRow].Localize("UI_CLOUD_NOW");
        Fill(CloudRows, cloud, game.CommittedAt.ToLocalTime().ToString("g", System.Globalization.CultureInfo.CurrentCulture), string.IsNullOrEmpty(game.Device) ? "?" : game.Device);
        YesBtn.Interactable = cloud is not null;
        YesBtn.Color = cloud is not null ? UIStyle.Deep : UIStyle.Locked;
    }

    /// <summary>This computer was refused (its link) or nothing was sent (an unsafe address).</summary>
    public void OnRefused(CloudFailure failure)
    {
        if (failure == CloudFailure.Insecure)
        {
            Show(SaveLoadState.Insecure, "UI_CLOUD_INSECURE", "COMMON_03", () => Close());
        }
        else
        {
            Show(SaveLoadState.NotLinked, "UI_CLOUD_NOT_LINKED", "UI_CLOUD_LINK", () => OnLinkWithCode?.Invoke());
        }
    }

    /// <summary>Shows the working state again under the same title (a choice being carried out).</summary>
    public void ShowWorking()
    {
        if (!_blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(true);
            _blocking = true;
        }

        Show(SaveLoadState.Working, "COMMON_33", null, null);
    }

    /// <summary>Refreshes the name shown in the link strip.</summary>
    public void ShowDeviceName(string name) => DeviceNameText.LocalizeFormat("UI_CLOUD_NAME", name);

    private static void Fill(TextNode[] rows, SaveSummary? s, string? when, string device)
    {
        var n = System.Globalization.CultureInfo.InvariantCulture;
        string[] keys = ["UI_CLOUD_STAGE", "UI_CLOUD_STARS", "UI_CLOUD_GOLD", "UI_CLOUD_BALLS"];
        object[] values = s is null ? ["?", "?", "?", "?"] : [s.Stage.ToString(n), s.Stars.ToString(n), s.Gold.ToString(n), s.Balls.ToString(n)];
        for (var i = 0; i < keys.Length; i++)
        {
            rows[i].LocalizeFormat(keys[i], values[i]);
        }

        if (when is not null)
        {
            rows[Look.WhenRow].GetBehaviour<LocalizedText>()?.ForceKeyChange("");
            rows[Look.WhenRow].Text = when;
        }
        rows[Look.FromRow].LocalizeFormat("UI_CLOUD_FROM", device);
    }

    private void BuildCompare(Node body)
    {
        var t = Look;
        Compare = body.AddChild(new Node("Compare") { Active = false });
        var cards = StackLayout.Row(t.PairGap).Add((Node?)null, t.Card).Add((Node?)null, t.Card).Arrange(t.Card with { X = t.ChoicePlate.X }, Vector2.UnitY * t.CompareShift);
        TextNode[] Column(string name, string header, Vector2 at, Color32 color)
        {
            var col = Compare.AddChild(new Node(name) { LocalPosition = at with { Y = default } });
            col.AddChild(new NineSliceNode("Card", "shape/roundrect") { Size = t.Card, Border = new Vector4(t.CardBorder), Color = color, LocalPosition = Vector2.UnitY * at.Y });

            // The header over the rows, down the card from its top edge.
            var lines = StackLayout.Column(padding: Insets.FromTop(t.CardRim), justify: StackJustify.Start);
            var head = UIStyle.AddText(col, "Header", "", default, t.HeaderSize, UIStyle.Paper, t.HeaderWidth);
            head.Localize(header);
            lines.Add(head, new Vector2(t.Card.X, t.HeaderBand));
            var rows = new TextNode[t.CardRows];
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i] = UIStyle.AddText(col, "Row" + i, "", default, i < t.CardLargeRows ? t.CardRowSize : t.CardSmallRowSize, UIStyle.Paper, t.CardRowWidth);
                rows[i].FollowLanguageFont();
                lines.Add(rows[i], new Vector2(t.Card.X, t.CardRowPitch));
            }

            lines.Arrange(t.Card, Vector2.UnitY * at.Y);
            return rows;
        }

        LocalRows = Column("Local", "UI_CLOUD_THIS_COMPUTER", cards[0], UIStyle.Deep);
        CloudRows = Column("Cloud", "UI_CLOUD_CLOUD_COPY", cards[1], UIStyle.Leaf);
        KeepBtn = MenuDialog.Button(body, "KeepBtn", "UI_CLOUD_KEEP_LOCAL", ChoicePair()[0], t.ChoiceButton, UIStyle.Deep, OnClickKeep, t.SmallLabel);
        KeepBtn.Node.Active = false;
    }

    private void BuildLinkStrip(Node body)
    {
        // A card of its own under the panel, so the panel's own states look as they always did.
        var t = Look;
        var stripAt = Place.In(t.Plate, Anchor.Bottom, t.Strip, Anchor.Top, -Vector2.UnitY * t.StripGap);
        LinkStrip = body.AddChild(new Node("LinkStrip") { Active = false, LocalPosition = stripAt });
        LinkStrip.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = t.Strip, Border = new Vector4(t.StripBorder), Color = UIStyle.Paper });
        DeviceNameText = UIStyle.AddText(LinkStrip, "DeviceName", "", default, t.NameSize, UIStyle.Ink, t.NameWidth);
        DeviceNameText.FollowLanguageFont();
        RenameBtn = MenuDialog.Button(LinkStrip, "RenameBtn", "UI_CLOUD_RENAME", default, t.Rename, UIStyle.Accent, () => OnRename?.Invoke(), t.RenameLabel);
        ShowCodeBtn = MenuDialog.Button(LinkStrip, "ShowCodeBtn", "UI_CLOUD_SHOW_CODE", default, t.StripButton, UIStyle.Deep, () => OnShowCode?.Invoke(), t.SmallLabel);
        LinkBtn = MenuDialog.Button(LinkStrip, "LinkBtn", "UI_CLOUD_LINK", default, t.StripButton, UIStyle.Deep, () => OnLinkWithCode?.Invoke(), t.SmallLabel);

        // This computer's name and its rename button over the two link buttons.
        var name = StackLayout.Row(padding: t.StripPadding with { Top = default }).Add(DeviceNameText, new Vector2(t.NameSlot, t.Rename.Y)).Fill(null).Add(RenameBtn.Node, t.Rename);
        var links = StackLayout.Row(t.PairGap).Add(ShowCodeBtn.Node, t.StripButton).Add(LinkBtn.Node, t.StripButton);
        StackLayout.Column(t.StripRowGap, Insets.FromTop(t.StripPadding.Top), StackJustify.Start)
            .Add(name, new Vector2(t.Strip.X, t.Rename.Y))
            .Add(links, new Vector2(t.Strip.X, t.StripButton.Y))
            .Arrange(t.Strip);
    }

    /// <summary>The choice states take a taller plate; every other state keeps the panel's own size and places.</summary>
    private void Layout(bool compare)
    {
        var t = Look;
        Compare.Active = compare;
        KeepBtn.Node.Active = compare;
        if (compare)
        {
            var plate = t.ChoicePlate;
            _plate.Size = plate;
            textTitle.LocalPosition = Place.In(plate, Anchor.Top, new Vector2(plate.X, t.TitleBand));
            CloseBtn.Node.LocalPosition = Place.In(plate, Anchor.TopRight, t.Close, Insets.FromTop(t.CloseInset) with { Right = t.CloseInset });
            textContent.LocalPosition = ContentAt(plate, t.ChoiceContentDrop);
            Compare.LocalPosition = Vector2.UnitY * t.CompareShift;
            var pair = ChoicePair();
            KeepBtn.Node.LocalPosition = pair[0];
            YesBtn.Node.LocalPosition = pair[1];
            YesBtn.Plate.Size = t.ChoiceButton;
            YesBtn.Hit.Size = YesBtn.Plate.Size;
            YesBtn.Label.Style = YesBtn.Label.Style with { Size = t.SmallLabel };
        }
        else
        {
            _plate.Size = _plateSize;
            textTitle.LocalPosition = _titleAt;
            CloseBtn.Node.LocalPosition = _closeAt;
            textContent.LocalPosition = ContentAt(_plateSize, t.ContentDrop);
            YesBtn.Node.LocalPosition = _yesAt;
            YesBtn.Plate.Size = _yesSize;
            YesBtn.Hit.Size = _yesSize;
            YesBtn.Label.Style = YesBtn.Label.Style with { Size = t.AnswerLabel };
            YesBtn.Interactable = true;
            YesBtn.Color = UIStyle.Deep;
        }
    }

    private void Show(SaveLoadState state, string contentKey, string? yesKey, Action? yes)
    {
        State = state;
        ContentKey = contentKey;
        YesKey = yesKey ?? "";
        _yes = yes;
        textContent.Localize(contentKey);

        // The blocker covers the whole screen, this popup's buttons too: it stays up only while the work runs.
        if (state != SaveLoadState.Working && _blocking && Node.TryResolve<ApplicationManager>() is { } app)
        {
            app.SetPreventEmpty(false);
            _blocking = false;
        }

        Layout(state is SaveLoadState.LoadOffer or SaveLoadState.SaveConflict);
        LinkStrip.Active = state is not (SaveLoadState.Working or SaveLoadState.Loading or SaveLoadState.LoadOffer or SaveLoadState.SaveConflict);
        ProgressAnim.Active = state == SaveLoadState.Working;
        YesBtn.Node.Active = yesKey is not null;
        CloseBtn.Node.Active = state != SaveLoadState.Working;
        if (yesKey is not null)
        {
            YesBtn.Label.Localize(yesKey);
        }
    }
}

/// <summary>
/// The settings panel's cloud buttons: what each outcome shows, the choice between this computer's data and a cloud
/// copy that differs, a load that replaces the data only once chosen, and linking computers by a transfer code. A
/// launch with a cloud slot registers one on the run's services; without it the two buttons say the cloud is not ready.
/// </summary>
/// <param name="cloud">The run's cloud slot.</param>
/// <param name="backupPath">Where a replaced local copy is kept before a cloud copy takes its place.</param>
public sealed class SaveLoadFlow(CloudSaveService cloud, Func<string> backupPath)
{
    private UISaveLoadPanel? _panel;
    private UITransferCodePanel? _code;
    private UIKeypadPanel? _keypad;
    private bool _saving;

    public UISaveLoadPanel? Panel => _panel is { IsDestroyed: false } p ? p : null;

    public UITransferCodePanel? CodePanel => Panel is null ? null : _code;

    public UIKeypadPanel? Keypad => Panel is null ? null : _keypad;

    /// <summary>Opens the panel for a save (true) or a load (false) and starts it; <paramref name="from"/>: the settings panel's node.</summary>
    public void Open(bool save, Node from)
    {
        if (Panel is not { } panel)
        {
            if (SceneInstanceManager.Of(from)?.SettingPanel?.Node.Parent is not { } root)
            {
                return;
            }

            panel = _panel = UISaveLoadPanel.Create(root, cloud);
            _code = UITransferCodePanel.Create(root, cloud);
            _keypad = UIKeypadPanel.Create(root);

            // Made after the menu's popups, they join their layer so they are drawn and pressed above them.
            UIStyle.SetSortingLayer(panel.Node, root.SortingLayer);
            UIStyle.SetSortingLayer(_code.Node, root.SortingLayer);
            UIStyle.SetSortingLayer(_keypad.Node, root.SortingLayer);
            Wire(panel);
        }

        _saving = save;
        panel.Open(save ? "SETTING_08" : "SETTING_10");
        panel.ShowDeviceName(cloud.DeviceName);
        cloud.OnSaveWorkSuccess = (data, _) => Done(panel, data);
        cloud.OnSaveWorkFail = () =>
        {
            if (_saving)
            {
                panel.OnSaveFailure();
            }
            else
            {
                panel.OnNothingToLoad();
            }
        };
        cloud.OnLoadCheck = panel.OnLoadCheck;
        cloud.OnConflict = slot => Compare(panel, slot, saving: true);
        cloud.OnRefused = panel.OnRefused;
        if (save)
        {
            cloud.SaveGame();
        }
        else
        {
            cloud.LoadGame();
        }
    }

    private void Wire(UISaveLoadPanel panel)
    {
        var keypad = _keypad!;
        panel.OnKeepLocal = seen =>
        {
            // This computer's data goes over exactly the copy the player looked at; a newer one is refused again.
            _saving = true;
            panel.ShowWorking();
            cloud.KeepLocal(seen);
        };
        panel.OnShowCode = () => _code!.Open();
        _code!.OnRefused = panel.OnRefused;
        panel.OnRename = () => keypad.OpenName(cloud.DeviceName, name =>
        {
            cloud.DeviceName = name;
            panel.ShowDeviceName(cloud.DeviceName);
            keypad.Close();
        });
        panel.OnLinkWithCode = () => keypad.OpenCode(code => cloud.Link(code, failure =>
        {
            switch (failure)
            {
                case CloudFailure.None:
                    // Linked: look at what the account holds straight away, so the player can bring it here.
                    keypad.Close();
                    UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(panel.Node), "UI_CLOUD_LINKED", Quarrow.Engine.Rendering.Color32.White, UITheme.Default.Cloud.LinkedToastSeconds);
                    Open(save: false, panel.Node);
                    break;
                case CloudFailure.WrongCode: keypad.ShowProblem("UI_CLOUD_WRONG_CODE"); break;
                case CloudFailure.TooManyTries: keypad.ShowProblem("UI_CLOUD_TOO_MANY"); break;
                case CloudFailure.Insecure: keypad.ShowProblem("UI_CLOUD_INSECURE"); break;
                default: keypad.ShowProblem("DISCONNECT_01"); break;
            }
        }));
    }

    private void Compare(UISaveLoadPanel panel, SavedGameMetadata slot, bool saving)
    {
        var saves = panel.Node.TryResolve<PlayerSaves>();
        var local = saves is null ? null : SaveSummary.Of(saves.Profile.Data);
        var copy = saves is not null && slot.Data is { } d ? saves.SummarizeExternal(d) : null;
        panel.OnCompare(slot, local, copy, cloud.DeviceName, saving);
    }

    private void Done(UISaveLoadPanel panel, byte[]? data)
    {
        if (data is null)
        {
            panel.OnSaveComplete();
            return;
        }

        var path = backupPath();
        if (panel.Node.TryResolve<PlayerSaves>() is not { } saves || !CloudSaves.Restore(saves, data, path))
        {
            panel.OnNothingToLoad();
            return;
        }

        if (panel.lastGamedata is { } slot)
        {
            cloud.Loaded(slot);
        }

        panel.Close();
        SceneInstanceManager.Of(panel.Node)?.SettingPanel?.Close();
        panel.Node.TryResolve<SceneStateManager>()?.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main, StringValue = "NoInterstitialAds" });
    }
}
