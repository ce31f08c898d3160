/*
 * Builds and runs the list of the player's own stages, with the buttons that act on them. Create
 * makes the node inactive, sets its services and lays out the fixed parts once; Show then
 * activates it and fills the rows from the store's pack. The first-row index decides which slice
 * of the pack is in view, and a fill destroys the old rows and makes new ones. Clicks go out to
 * the stage files, the editor or the file chooser. Changes come back through the files' Changed
 * event, which refills the list while it is shown.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The player's own stages over the editor: each with its best score and stars (kept in the pack), to edit, play or
/// delete; a new stage; the pack exported to a folder or a pack imported, both chosen in the game's own file chooser.
/// </summary>
public sealed class MyStagesPanel : Behaviour
{
    public const int RowsPerPage = 7;
    // Its sizes are the theme's (MyStagesLook); its parts hang from the plate's top and stand on its bottom edge.
    private static MyStagesLook Look => UITheme.Default.Editor.Stages;

    /// <summary>
    /// The row nodes made by the last Fill, kept so that the next one can destroy them.
    /// </summary>
    private readonly List<Node> _rows = [];
    private ServiceRegistry _run = null!;
    private StageFiles _files = null!;
    private Node _list = null!;
    private TextNode _empty = null!;
    private TextNode _page = null!;
    private FileChooserPanel _chooser = null!;
    /// <summary>
    /// Index in the pack of the stage on the top row, not a page number. Show sets it to 0, Page
    /// moves it, and Fill only reads it.
    /// </summary>
    private int _first;

    /// <summary>
    /// False as well when an ancestor is inactive or the node is destroyed, so the Changed handler
    /// leaves such a panel alone.
    /// </summary>
    public bool IsShown => Node is { IsDestroyed: false, ActiveInHierarchy: true };

    public FileChooserPanel Chooser => _chooser;

    /// <summary>The stage ids on the rows in view, top first (tests read them).</summary>
    public IReadOnlyList<string> ShownIds { get; private set; } = [];

    public static MyStagesPanel Create(Node parent, ServiceRegistry run, StageFiles files)
    {
        var node = parent.AddChild(new Node("MyStagesPanel") { Active = false });
        var panel = node.AddBehaviour(new MyStagesPanel { _run = run, _files = files });
        panel.Build();
        // A change while the panel is hidden needs no refill, because Show always fills from the
        // current pack.
        files.Changed += () =>
        {
            if (panel.IsShown)
            {
                panel.Fill();
            }
        };
        return panel;
    }

    private void Build()
    {
        var theme = UITheme.Default;
        var look = Look;
        var plate = look.Plate;
        UIStyle.AddBackdrop(Node, theme.Colors.Dim);
        Node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = plate, Border = new Vector4(look.PlateBorder), Color = theme.Colors.Paper });
        var title = Node.AddChild(new TextNode("Title", "") { Style = theme.Text.Title, LocalPosition = FromTop(look.TitleDrop), MaxWidth = plate.X - look.TitleInset });
        title.Localize("EDITOR_STAGES");
        _list = Node.AddChild(new Node("Rows"));
        _empty = Node.AddChild(new TextNode("Empty", "") { Style = theme.Text.Body, LocalPosition = FromTop(look.FirstRowDrop), MaxWidth = plate.X - look.EmptyInset });
        _empty.Localize("EDITOR_NO_STAGES");

        var actionsY = Place.Snap(Anchor.Bottom.Of(plate).Y + look.ActionsLift);

        // The page line over the actions, its buttons at the plate's right.
        var pageY = Place.Snap(actionsY + look.PageLift);
        _page = Node.AddChild(new TextNode("Page", "") { Style = theme.Text.Body with { Size = look.LabelSize }, LocalPosition = new Vector2(0f, pageY) });
        UIButton.Create(Node, "PageUpBtn", "^", new Vector2(look.PageButtonsX, pageY), look.PageButton, theme.Colors.Slate, () => Page(-1), look.PageSignSize);
        UIButton.Create(Node, "PageDownBtn", "", new Vector2(look.PageButtonsX + look.PageButtonPitch, pageY), look.PageButton, theme.Colors.Slate, () => Page(1), look.PageSignSize).Label.Localize("EDITOR_SIGN_DOWN");
        var actions = StackLayout.Row(spacing: look.ActionGap);
        var create = Button("NewBtn", "EDITOR_NEW", theme.Colors.Green, NewStage);
        // The click reads the chooser field when it runs, so the field may be assigned later, at
        // the end of Build.
        var import = Button("ImportBtn", "EDITOR_IMPORT", theme.Colors.Blue, () => _chooser.ChooseFile(path => _files.Import(path)));
        var export = Button("ExportBtn", "EDITOR_EXPORT", theme.Colors.Blue, () => _chooser.ChooseFolder(folder => _files.Export(folder)));
        var close = Button("CloseBtn", "EDITOR_BACK", theme.Colors.Slate, Hide);
        actions.Add(create.Node, look.ActionButton).Add(import.Node, look.ActionButton).Add(export.Node, look.ActionButton).Add(close.Node, look.ActionButton);
        // Button creates each action at the origin; this call gives them their places, so a new
        // action must also be added to the row.
        actions.Arrange(actions.Fit(), new Vector2(0f, actionsY));
        _chooser = FileChooserPanel.Create(Node, _run);
    }

    /// <summary>A point on the plate's middle line <paramref name="drop"/> below its top edge.</summary>
    private static Vector2 FromTop(float drop) => Place.Snap(MenuDialog.Below(Look.Plate, drop));

    private UIButton Button(string name, string key, Color32 color, Action click)
    {
        var button = UIButton.Create(Node, name, "", Vector2.Zero, Look.ActionButton, color, click, Look.LabelSize);
        button.Label.Localize(key);
        return button;
    }

    public void Show()
    {
        Node.Active = true;
        _first = 0;
        Fill();
    }

    public void Hide()
    {
        // The chooser is a child with its own active flag. Left on, it would appear again with the
        // panel at the next Show.
        _chooser.Hide();
        Node.Active = false;
    }

    public void Page(int by)
    {
        // A store that is not there counts as an empty pack.
        var count = _files.Store?.Pack.Stages.Count ?? 0;
        _first = Paging.Turn(_first, by, count, RowsPerPage);
        Fill();
    }

    private void NewStage()
    {
        // The panel closes even when there is no editor or store to open a new stage with. The
        // stage is only handed to the editor here, not added to the pack.
        Hide();
        if (_files.Editor is { } editor && _files.Store is { } store)
        {
            editor.Open(new PackStage(store.NewId(), NewTitle(store), StageDraft.NewBalls, Data.StageLayoutRules.NewStar2, Data.StageLayoutRules.NewStar3, new Data.StageLayout(StageDraft.NewRows)));
        }
    }

    /// <summary>The new stage's name: its number in the pack.</summary>
    private string NewTitle(StagePackStore store)
    {
        // With four stages in the pack the new one is number 5. The number is only part of a
        // title; stages are looked up by id.
        var number = store.Pack.Stages.Count + 1;
        // The English name is used when there is no localization or when the formatted text comes
        // out empty.
        return _run.TryGet<Localization>()?.Format("EDITOR_STAGE_NAME", number) is { Length: > 0 } t ? t : "Stage " + number.ToString(CultureInfo.InvariantCulture);
    }

    private void Fill()
    {
        foreach (var row in _rows)
        {
            row.Destroy();
        }

        _rows.Clear();
        var stages = _files.Store?.Pack.Stages ?? [];
        _empty.Active = stages.Count == 0;
        // The reason replaces the text of the empty-list label, so it is seen only while the pack
        // has no stages.
        if (_files.Store?.LoadProblem is { } problem)
        {
            _empty.LocalizeFormat("EDITOR_REFUSED", problem);
        }
        // With 10 stages and a first index of 7, this skips seven and takes the remaining three.
        var shown = stages.Skip(_first).Take(RowsPerPage).ToList();
        ShownIds = shown.Select(s => s.Id).ToList();
        var texts = _run.TryGet<Localization>();
        var theme = UITheme.Default;
        var look = Look;
        var rowSize = new Vector2(look.Plate.X - look.RowInset, look.RowPitch - look.RowGap);
        var first = FromTop(look.FirstRowDrop).Y;
        var left = Anchor.Left.Of(rowSize).X;
        for (var i = 0; i < shown.Count; i++)
        {
            var stage = shown[i];
            // Rows run downwards, each one pitch below the last: the third row (i = 2) sits two
            // pitches under the first.
            var row = _list.AddChild(new Node("Row_" + stage.Id) { LocalPosition = new Vector2(0f, first - (i * look.RowPitch)) });
            _rows.Add(row);
            row.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = rowSize, Border = new Vector4(look.RowBorder), Color = theme.Colors.RowPlate });
            // The title is the player's own text, so it is passed as it stands and not as a
            // localization key.
            row.AddChild(new TextNode("Name", texts?.Verbatim(stage.Title) ?? stage.Title) { Style = theme.Text.Body with { Color = theme.Colors.Ink, Size = look.LabelSize }, Align = TextAlign.Left, LocalPosition = new Vector2(left + look.NameInset, look.NameLift), MaxWidth = look.NameWidth });
            var best = texts?.Format("EDITOR_BEST", stage.BestScore) ?? stage.BestScore.ToString(CultureInfo.InvariantCulture);
            row.AddChild(new TextNode("Best", best) { Style = theme.Text.Body with { Size = look.BestSize }, Align = TextAlign.Left, LocalPosition = new Vector2(left + look.NameInset, -look.BestDrop), MaxWidth = look.BestWidth });
            for (var s = 0; s < Constant.ScoreStarRankCount; s++)
            {
                var star = UIIcons.Star(row, new Vector2(look.StarsX + (s * look.StarPitch), -look.BestDrop), look.Star);
                // With a best of 2, stars 0 and 1 keep their colour and those from index 2 on are
                // greyed.
                if (s >= stage.BestStars)
                {
                    star.Color = theme.Colors.StarUnearned;
                }
            }

            // The clicks hold the id, not the stage, so playing and editing look up the pack's
            // entry as it is when clicked. Deleting does not refill here; the list follows through
            // the Changed event.
            var id = stage.Id;
            var actions = new (string Name, string Key, Color32 Color, Action Click)[]
            {
                ("PlayBtn", "EDITOR_PLAY", theme.Colors.Green, () => PlayStage(id)),
                ("EditBtn", "EDITOR_EDIT", theme.Colors.Orange, () => EditStage(id)),
                ("DeleteBtn", "EDITOR_DELETE", theme.Colors.Red, () => _files.Remove(id)),
            };
            for (var a = 0; a < actions.Length; a++)
            {
                var (name, key, color, click) = actions[a];
                var at = new Vector2(look.RowButtonsX + (a * look.RowButtonPitch), 0f);
                UIButton.Create(row, name, "", at, look.RowButton, color, click, look.LabelSize).Label.Localize(key);
            }
        }

        _page.Text = $"{Paging.Page(_first, RowsPerPage)}/{Paging.Pages(stages.Count, RowsPerPage)}";
    }

    /// <summary>
    /// Does nothing, and leaves the panel open, when the store is missing or no stage has the id.
    /// Otherwise the panel and the editor's node are both put away before play starts.
    /// </summary>
    public void PlayStage(string id)
    {
        if (_files.Store?.Pack.Stages.FirstOrDefault(s => s.Id == id) is { } stage)
        {
            Hide();
            _files.Editor?.Node.SetActive(false);
            _files.Play(stage, fromEditor: false);
        }
    }

    /// <summary>
    /// Looks the stage up as PlayStage does, but opens it in the editor; an unknown id leaves the
    /// panel as it was.
    /// </summary>
    public void EditStage(string id)
    {
        if (_files.Store?.Pack.Stages.FirstOrDefault(s => s.Id == id) is { } stage)
        {
            Hide();
            _files.Editor?.Open(stage);
        }
    }
}
