using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The "My stages" section at the end of the stage list: a heading row, then the pack's stages five to a row, each
/// with its own best stars; a click plays it. The rows are cells of the stage list's own recycling view.
/// </summary>
public sealed class MyStagesListRow : Behaviour, IRecyclableCell
{
    public const int PerRow = 5;
    // Its sizes are the theme's (MyStagesRowLook).
    private static MyStagesRowLook Look => UITheme.Default.Editor.ListRow;

    private readonly List<UIButton> _buttons = [];
    private readonly List<SpriteNode[]> _stars = [];
    private TextNode _heading = null!;
    private StageFiles? _files;

    public int DataIndex { get; set; }

    /// <summary>The section's row shown (0: the heading).</summary>
    public int SectionRow { get; private set; }

    public IReadOnlyList<UIButton> Buttons => _buttons;

    private bool IsHeading => SectionRow == 0;

    /// <summary>The section's rows: none before the pack is read, else the heading and a row per five stages.</summary>
    public static int RowCount(ServiceRegistry? run) =>
        run?.TryGet<StageFiles>()?.Store is { } store ? 1 + ((store.Pack.Stages.Count + PerRow - 1) / PerRow) : 0;

    public static IRecyclableCell Cell(RecyclingListView list, int sectionRow, ServiceRegistry? run)
    {
        var row = list.GetReusableCell<MyStagesListRow>() ?? Create(list.Content);
        row.Show(sectionRow, run?.TryGet<StageFiles>());
        return row;
    }

    private static MyStagesListRow Create(Node parent)
    {
        var node = parent.AddChild(new Node("MyStagesListRow"));
        var row = node.AddBehaviour(new MyStagesListRow());
        var theme = UITheme.Default;
        row._heading = node.AddChild(new TextNode("Heading", "") { Style = theme.Text.Caption with { Color = theme.Colors.Sun }, MaxWidth = Look.HeadingWidth });
        row._heading.Localize("EDITOR_STAGES");
        for (var i = 0; i < PerRow; i++)
        {
            var slot = i;
            var button = UIButton.Create(node, "MyStage" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(Place.Spread(i, PerRow, Look.ButtonPitch), 0f), Look.Button, theme.Colors.Purple, () => row.Play(slot), Look.NumberSize);
            button.Label.LocalPosition = new Vector2(0f, Look.NumberLift);
            var stars = new SpriteNode[Constant.ScoreStarRankCount];
            for (var s = 0; s < stars.Length; s++)
            {
                stars[s] = button.Node.AddChild(new SpriteNode("Star" + s.ToString(CultureInfo.InvariantCulture), "ui/star") { Size = new Vector2(Look.Star), LocalPosition = new Vector2(Place.Spread(s, stars.Length, Look.Star), -Look.StarsDrop) });
            }

            row._buttons.Add(button);
            row._stars.Add(stars);
        }

        return row;
    }

    private void Show(int sectionRow, StageFiles? files)
    {
        _files = files;
        SectionRow = sectionRow;
        var stages = files?.Store?.Pack.Stages ?? [];
        _heading.Active = IsHeading;
        if (IsHeading && files?.Store?.LoadProblem is { } problem)
        {
            // A refused pack is said where its stages would be, for as long as this run lasts.
            _heading.LocalizeFormat("EDITOR_REFUSED", problem);
        }
        else if (IsHeading && stages.Count == 0)
        {
            _heading.Localize("EDITOR_STAGES_NONE");
        }
        else if (IsHeading)
        {
            _heading.Localize("EDITOR_STAGES");
        }

        for (var i = 0; i < PerRow; i++)
        {
            var index = ((sectionRow - 1) * PerRow) + i;
            var shown = sectionRow > 0 && index < stages.Count;
            _buttons[i].Node.Active = shown;
            if (!shown)
            {
                continue;
            }

            var stage = stages[index];
            _buttons[i].Label.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
            for (var s = 0; s < _stars[i].Length; s++)
            {
                _stars[i][s].Color = s < stage.BestStars ? Color32.White : UITheme.Default.Colors.StarUnearned;
            }
        }
    }

    private void Play(int slot)
    {
        var index = ((SectionRow - 1) * PerRow) + slot;
        if (_files?.Store?.Pack.Stages is { } stages && index >= 0 && index < stages.Count)
        {
            _files.Play(stages[index], fromEditor: false);
        }
    }
}
