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
    private const float PlateWidth = 6.8f;
    private const float PlateHeight = 10.4f;
    private const float RowPitch = 1.0f;
    private const float FirstRowY = 3.3f;
    private const float TitleY = 4.55f;
    private const float ActionsY = -4.4f;
    private const float TextSize = 0.24f;
    private static readonly Vector2 RowButton = new(0.95f, 0.6f);
    private static readonly Vector2 ActionButton = new(1.5f, 0.7f);

    private readonly List<Node> _rows = [];
    private ServiceRegistry _run = null!;
    private StageFiles _files = null!;
    private Node _list = null!;
    private TextNode _empty = null!;
    private TextNode _page = null!;
    private FileChooserPanel _chooser = null!;
    private int _first;

    public bool IsShown => Node is { IsDestroyed: false, ActiveInHierarchy: true };

    public FileChooserPanel Chooser => _chooser;

    /// <summary>The stage ids on the rows in view, top first (tests read them).</summary>
    public IReadOnlyList<string> ShownIds { get; private set; } = [];

    public static MyStagesPanel Create(Node parent, ServiceRegistry run, StageFiles files)
    {
        var node = parent.AddChild(new Node("MyStagesPanel") { Active = false });
        var panel = node.AddBehaviour(new MyStagesPanel { _run = run, _files = files });
        panel.Build();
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
        UIStyle.AddBackdrop(Node, theme.Colors.Dim);
        Node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(PlateWidth, PlateHeight), Border = new Vector4(0.25f), Color = theme.Colors.Paper });
        var title = Node.AddChild(new TextNode("Title", "") { Style = theme.Text.Title, LocalPosition = new Vector2(0f, TitleY), MaxWidth = PlateWidth - 1f });
        title.Localize("EDITOR_STAGES");
        _list = Node.AddChild(new Node("Rows"));
        _empty = Node.AddChild(new TextNode("Empty", "") { Style = theme.Text.Body, LocalPosition = new Vector2(0f, FirstRowY), MaxWidth = PlateWidth - 0.8f });
        _empty.Localize("EDITOR_NO_STAGES");
        _page = Node.AddChild(new TextNode("Page", "") { Style = theme.Text.Body with { Size = TextSize }, LocalPosition = new Vector2(0f, ActionsY + 0.85f) });
        UIButton.Create(Node, "PageUpBtn", "^", new Vector2(2.2f, ActionsY + 0.85f), new Vector2(0.6f, 0.5f), theme.Colors.Slate, () => Page(-1), 0.3f);
        UIButton.Create(Node, "PageDownBtn", "", new Vector2(2.9f, ActionsY + 0.85f), new Vector2(0.6f, 0.5f), theme.Colors.Slate, () => Page(1), 0.3f).Label.Localize("EDITOR_SIGN_DOWN");

        var actions = StackLayout.Row(spacing: 0.1f);
        var create = UIButton.Create(Node, "NewBtn", "", Vector2.Zero, ActionButton, theme.Colors.Green, NewStage, TextSize);
        create.Label.Localize("EDITOR_NEW");
        var import = UIButton.Create(Node, "ImportBtn", "", Vector2.Zero, ActionButton, theme.Colors.Blue, () => _chooser.ChooseFile(path => _files.Import(path)), TextSize);
        import.Label.Localize("EDITOR_IMPORT");
        var export = UIButton.Create(Node, "ExportBtn", "", Vector2.Zero, ActionButton, theme.Colors.Blue, () => _chooser.ChooseFolder(folder => _files.Export(folder)), TextSize);
        export.Label.Localize("EDITOR_EXPORT");
        var close = UIButton.Create(Node, "CloseBtn", "", Vector2.Zero, ActionButton, theme.Colors.Slate, Hide, TextSize);
        close.Label.Localize("EDITOR_BACK");
        actions.Add(create.Node, ActionButton).Add(import.Node, ActionButton).Add(export.Node, ActionButton).Add(close.Node, ActionButton);
        actions.Arrange(actions.Fit(), new Vector2(0f, ActionsY));
        _chooser = FileChooserPanel.Create(Node, _run);
    }

    public void Show()
    {
        Node.Active = true;
        _first = 0;
        Fill();
    }

    public void Hide()
    {
        _chooser.Hide();
        Node.Active = false;
    }

    public void Page(int by)
    {
        var count = _files.Store?.Pack.Stages.Count ?? 0;
        _first = Math.Clamp(_first + (by * RowsPerPage), 0, Math.Max(0, (count - 1) / RowsPerPage * RowsPerPage));
        Fill();
    }

    private void NewStage()
    {
        Hide();
        if (_files.Editor is { } editor && _files.Store is { } store)
        {
            editor.Open(new PackStage(store.NewId(), NewTitle(store), Editor.StageDraft.NewBalls, 10, 20, new Data.StageLayout(Editor.StageDraft.NewRows)));
        }
    }

    private string NewTitle(StagePackStore store) =>
        (_run.TryGet<Localization>()?.Format("EDITOR_STAGE_NAME", store.Pack.Stages.Count + 1) is { Length: > 0 } t ? t : "Stage " + (store.Pack.Stages.Count + 1).ToString(CultureInfo.InvariantCulture));

    private void Fill()
    {
        foreach (var row in _rows)
        {
            row.Destroy();
        }

        _rows.Clear();
        var stages = _files.Store?.Pack.Stages ?? [];
        _empty.Active = stages.Count == 0;
        if (_files.Store?.LoadProblem is { } problem)
        {
            _empty.LocalizeFormat("EDITOR_REFUSED", problem);
        }
        var shown = stages.Skip(_first).Take(RowsPerPage).ToList();
        ShownIds = shown.Select(s => s.Id).ToList();
        var texts = _run.TryGet<Localization>();
        var theme = UITheme.Default;
        for (var i = 0; i < shown.Count; i++)
        {
            var stage = shown[i];
            var row = _list.AddChild(new Node("Row_" + stage.Id) { LocalPosition = new Vector2(0f, FirstRowY - (i * RowPitch)) });
            _rows.Add(row);
            row.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(PlateWidth - 0.4f, RowPitch - 0.1f), Border = new Vector4(0.15f), Color = theme.Colors.RowPlate });
            row.AddChild(new TextNode("Name", texts?.Verbatim(stage.Title) ?? stage.Title) { Style = theme.Text.Body with { Color = theme.Colors.Ink, Size = TextSize }, Align = TextAlign.Left, LocalPosition = new Vector2(-3.0f, 0.17f), MaxWidth = 2.9f });
            var best = texts?.Format("EDITOR_BEST", stage.BestScore) ?? stage.BestScore.ToString(CultureInfo.InvariantCulture);
            row.AddChild(new TextNode("Best", best) { Style = theme.Text.Body with { Size = 0.2f }, Align = TextAlign.Left, LocalPosition = new Vector2(-3.0f, -0.2f), MaxWidth = 1.8f });
            for (var s = 0; s < 3; s++)
            {
                var star = UIIcons.Star(row, new Vector2(-0.95f + (s * 0.3f), -0.2f), 0.26f);
                if (s >= stage.BestStars)
                {
                    star.Color = theme.Colors.StarUnearned;
                }
            }

            var id = stage.Id;
            var play = UIButton.Create(row, "PlayBtn", "", new Vector2(0.55f, 0f), RowButton, theme.Colors.Green, () => PlayStage(id), 0.22f);
            play.Label.Localize("EDITOR_PLAY");
            var edit = UIButton.Create(row, "EditBtn", "", new Vector2(1.55f, 0f), RowButton, theme.Colors.Orange, () => EditStage(id), 0.22f);
            edit.Label.Localize("EDITOR_EDIT");
            var delete = UIButton.Create(row, "DeleteBtn", "", new Vector2(2.55f, 0f), RowButton, theme.Colors.Red, () => _files.Remove(id), 0.22f);
            delete.Label.Localize("EDITOR_DELETE");
        }

        var pages = Math.Max(1, (stages.Count + RowsPerPage - 1) / RowsPerPage);
        _page.Text = $"{(_first / RowsPerPage) + 1}/{pages}";
    }

    public void PlayStage(string id)
    {
        if (_files.Store?.Pack.Stages.FirstOrDefault(s => s.Id == id) is { } stage)
        {
            Hide();
            _files.Editor?.Node.SetActive(false);
            _files.Play(stage, fromEditor: false);
        }
    }

    public void EditStage(string id)
    {
        if (_files.Store?.Pack.Stages.FirstOrDefault(s => s.Id == id) is { } stage)
        {
            Hide();
            _files.Editor?.Open(stage);
        }
    }
}
