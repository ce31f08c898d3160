/*
 * Lists the kept replays in pages of a fixed number of rows and starts the one that is pressed.
 * Create makes the row widgets once; Open calls Refresh, which reads the entries and goes to the
 * first page, and ShowPage then refills the same rows for whichever page is current. The pager
 * buttons move _first through Turn, and a row press adds its slot to _first to find the entry.
 * Watch checks that the replay can be played, closes the list and sends the message that changes
 * to the game scene.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// The kept replays, newest first, a page at a time: each row names the stage (or endless), its stars, its score and
/// when it was played, and a stage's best is marked; pressing a row watches it.
/// </summary>
public sealed class UIReplayListPanel : UIPopupPanel
{
    public const int RowsPerPage = 7;

    // Its sizes are the theme's (ReplayListLook): the rows hang from the plate's top, the pager stands on its bottom edge.
    private static ReplayListLook Look => UITheme.Default.Replay.List;

    private readonly List<Row> _rows = [];
    /// <summary>
    /// Replaced as a whole by Refresh, so the list on screen does not follow the folder until the
    /// panel is opened or refreshed again.
    /// </summary>
    private IReadOnlyList<ReplayEntry> _entries = [];
    private TextNode _empty = null!;
    private TextNode _page = null!;
    /// <summary>
    /// Index of the page's first entry: a multiple of RowsPerPage, and below the entry count except
    /// when the list is empty, where it is 0.
    /// </summary>
    private int _first;

    public UIButton PrevBtn { get; private set; } = null!;

    public UIButton NextBtn { get; private set; } = null!;

    /// <summary>The rows' buttons in page order (hidden past the last entry).</summary>
    public IEnumerable<UIButton> RowButtons => _rows.Select(r => r.Button);

    public IReadOnlyList<ReplayEntry> Entries => _entries;

    public static UIReplayListPanel Create(Node popupRoot)
    {
        UIReplayListPanel panel = null!;
        var look = Look;
        var plate = look.Plate;
        var node = MenuDialog.Build(popupRoot, "UIReplayListPanel", "UI_REPLAYS", plate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UIReplayListPanel());
        var rowSize = new Vector2(plate.X - look.RowInset, look.RowHeight);
        var first = Place.Snap(MenuDialog.Below(plate, look.FirstRowDrop)).Y;
        // Distance from the row's middle to where its outer texts begin. The same number serves
        // both sides: -ends for the stage name on the left, ends for the time on the right.
        var ends = Anchor.Right.Of(rowSize).X - look.TextInset;
        for (var i = 0; i < RowsPerPage; i++)
        {
            // A copy for the handler. The loop's i is shared and would be RowsPerPage by the time
            // a row is pressed.
            var slot = i;
            var button = UIButton.Create(body, $"ReplayRow{i}", "", new Vector2(0f, first - (i * look.RowPitch)), rowSize, UIStyle.Deep, () => panel.OnClickRow(slot));
            var row = new Row(button,
                Text(button.Node, "Stage", new Vector2(-ends, 0f), TextAlign.Left, look.TextSize, look.StageWidth),
                Text(button.Node, "Best", new Vector2(look.BestX, 0f), TextAlign.Left, look.BestSize, look.BestWidth),
                Text(button.Node, "Score", new Vector2(look.ScoreX, 0f), TextAlign.Right),
                Text(button.Node, "When", new Vector2(ends, 0f), TextAlign.Right),
                [.. Enumerable.Range(0, Constant.ScoreStarRankCount).Select(s => button.Node.AddChild(new SpriteNode($"Star{s}", GameSprites.StarEmpty) { Size = new Vector2(look.Star), LocalPosition = new Vector2(look.StarsX + (s * look.StarPitch), 0f) }))]);
            panel._rows.Add(row);
        }

        panel._empty = UIStyle.AddText(body, "EmptyText", "", new Vector2(0f, look.EmptyLift), look.EmptySize, UIStyle.Ink, plate.X - look.EmptyInset);
        panel._empty.Localize("UI_REPLAYS_EMPTY");
        var pagerY = Place.Snap(Anchor.Bottom.Of(plate).Y + look.PagerLift);
        panel.PrevBtn = UIButton.Create(body, "PrevBtn", "<", new Vector2(-look.PagerButtonX, pagerY), look.PagerButton, UIStyle.Deep, () => panel.Turn(-1), look.PagerSignSize);
        panel.NextBtn = UIButton.Create(body, "NextBtn", ">", new Vector2(look.PagerButtonX, pagerY), look.PagerButton, UIStyle.Deep, () => panel.Turn(1), look.PagerSignSize);
        panel._page = UIStyle.AddText(body, "PageText", "", new Vector2(0f, pagerY), look.PageSize, UIStyle.Ink);
        panel._page.FollowLanguageFont();
        return panel;
    }

    /// <summary>
    /// Makes one text of a row; without a size it takes the theme's usual text size. The words are
    /// filled in by ShowPage, so it follows the language's font instead of a localized key.
    /// </summary>
    private static TextNode Text(Node parent, string name, Vector2 at, TextAlign align, float? size = null, float? maxWidth = null)
    {
        var text = parent.AddChild(new TextNode(name, "") { LocalPosition = at, Style = new TextStyle(GameFonts.Bold, size ?? Look.TextSize, Color32.White), Align = align, MaxWidth = maxWidth ?? 0f });
        text.FollowLanguageFont();
        return text;
    }

    /// <summary>Reads the replay folder again and shows its first page.</summary>
    public void Refresh()
    {
        // Without a ReplayLibrary the list is empty and the panel shows its empty text.
        _entries = Node.TryResolve<ReplayLibrary>()?.List() ?? [];
        _first = 0;
        ShowPage();
    }

    public override void Open()
    {
        // Filled before the base opens the panel, so the previous visit's rows are not shown
        // first.
        Refresh();
        base.Open();
    }

    private void Turn(int pages)
    {
        var next = _first + (pages * RowsPerPage);
        // A move that leaves the list is ignored. With 15 entries, 7 goes on to 14, but 14 would
        // go to 21 and stays; 0 would go to -7 and stays too.
        if (next >= 0 && next < _entries.Count)
        {
            _first = next;
            ShowPage();
        }
    }

    /// <summary>
    /// Writes the current page into the row widgets. They are reused from page to page, so whatever
    /// differs between entries has to be set here for each visible row.
    /// </summary>
    private void ShowPage()
    {
        var texts = Node.Resolve<Localization>();
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            var index = _first + i;
            // A short last page hides its spare rows: with 15 entries and _first at 14, only row 0
            // is active. Hidden rows keep their old texts.
            row.Button.Node.Active = index < _entries.Count;
            if (index >= _entries.Count)
            {
                continue;
            }

            var entry = _entries[index];
            var r = entry.Replay;
            // Endless is tested first, then a player's own stage by its title; what remains is a
            // numbered stage, whose index counts from 0, so index 0 reads as stage 1.
            var name = r.Mode == GameModeType.Endless ? GameText.Get(texts, "UI_ENDLESS")
                : r.OwnStage is { } own ? GameText.Format(texts, "EDITOR_STAGE_CAPTION", Shortened(own.Title))
                : GameText.Format(texts, "UI_STAGE", r.StageIndex + 1);
            row.Stage.Text = name;
            row.Best.Active = entry.IsBest;
            if (entry.IsBest)
            {
                row.Best.Text = GameText.Get(texts, "UI_REPLAY_BEST");
            }

            row.Button.Color = entry.IsBest ? UIStyle.Accent : UIStyle.Deep;
            row.Score.Text = r.Result.Score.ToString("N0", CultureInfo.InvariantCulture);
            row.When.Text = r.StartedUtc.ToLocalTime().ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);
            for (var s = 0; s < row.Stars.Length; s++)
            {
                // Stars are seen in the normal mode only. With a result of 2 the first two are
                // filled and the rest are set back to empty, clearing what another page left.
                row.Stars[s].Active = r.Mode == GameModeType.Normal;
                row.Stars[s].Sprite = s < r.Result.Stars ? GameSprites.Star : GameSprites.StarEmpty;
            }
        }

        _empty.Active = _entries.Count == 0;
        _page.Text = $"{Paging.Page(_first, RowsPerPage)} / {Paging.Pages(_entries.Count, RowsPerPage)}";
        PrevBtn.Interactable = _first > 0;
        // True if an entry lies past this page: with 15 entries, 7 + 7 is below 15 and Next works,
        // while 14 + 7 is not. It matches the test in Turn.
        NextBtn.Interactable = _first + RowsPerPage < _entries.Count;
    }

    /// <summary>A player's title cut to what the row's name column holds on one line.</summary>
    internal static string Shortened(string title, int letters = OwnTitleLetters)
    {
        var info = new StringInfo(title);
        return info.LengthInTextElements <= letters ? title : info.SubstringByTextElements(0, letters - 1) + "…";
    }

    private const int OwnTitleLetters = 10;

    private void OnClickRow(int slot)
    {
        var index = _first + slot;
        // A slot past the last entry has nothing to watch, so it is ignored before the list is
        // indexed.
        if (index >= _entries.Count)
        {
            return;
        }

        Watch(_entries[index].Replay);
    }

    /// <summary>Closes the list and watches <paramref name="replay"/> on the game screen; one that does not fit this build is refused with a notice.</summary>
    public void Watch(Replay replay)
    {
        // The check needs the data tables and is skipped when none resolve. A refusal returns
        // before Close, so the list stays open behind the notice.
        if (Node.TryResolve<DataManager>() is { } data && ReplaySession.Unplayable(replay, data) is { } why)
        {
            Quarrow.Engine.Log.Warning($"the replay cannot be watched: {why}");
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node.TryResolve<ApplicationManager>()?.Loop.Services), "UI_REPLAY_UNPLAYABLE", Color32.White, 3f);
            return;
        }

        Close();
        Node.TryResolve<SceneStateManager>()?.SendMessage(new SceneChangeStateMessage
        {
            NextState = SceneState.Game,
            IntValue = replay.StageIndex,
            GameModeKind = replay.Mode,
            Watch = replay,
        });
    }

    /// <summary>
    /// One row's widgets, made once in Create and refilled by ShowPage; Stars runs from left to
    /// right.
    /// </summary>
    private sealed record Row(UIButton Button, TextNode Stage, TextNode Best, TextNode Score, TextNode When, SpriteNode[] Stars);
}
