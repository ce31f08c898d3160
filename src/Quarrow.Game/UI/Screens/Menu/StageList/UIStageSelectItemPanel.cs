using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>One stage button: its number, up to three star marks, the lock of a stage not yet open, and the highlight of the next stage.</summary>
public sealed class UIStageSelectItemPanel : UIPanel
{
    public const int StarCount = 3;

    private readonly SpriteNode[] _stars = new SpriteNode[StarCount];

    private UIStageSelectItemPanel()
    {
    }

    public UIButton SelectBtn { get; private set; } = null!;

    public TextNode StageText => SelectBtn.Label;

    public IReadOnlyList<SpriteNode> StageRankStars => _stars;

    public Node LockIconImage { get; private set; } = null!;

    public UIStageSelectCellViewItemPanel StageCell { get; private set; } = null!;

    public int _dataIndex { get; private set; }

    public int _cellIndex { get; private set; }

    public int _stageDataIndex => _cellIndex + (_dataIndex * UIMainMenuPanel.StageSelectCellViewCount);

    /// <summary>What the button shows now.</summary>
    public StageButtonState State { get; private set; }

    internal static UIStageSelectItemPanel Create(Node row, UIStageSelectCellViewItemPanel owner, int cellIndex, Vector2 position)
    {
        var t = UITheme.Default.Menu.StageList;
        var button = UIButton.Create(row, "UIStageSelectItemPanel" + cellIndex.ToString(CultureInfo.InvariantCulture), "", position, t.StageButton, UIStyle.Locked, null, t.NumberText);
        button.Label.LocalPosition = t.NumberLift * Vector2.UnitY;
        var item = button.Node.AddBehaviour(new UIStageSelectItemPanel { SelectBtn = button, StageCell = owner, _cellIndex = cellIndex });

        // The stars side by side under the number (each keeps its place while the others are hidden).
        var stars = StackLayout.Row();
        foreach (var _ in item._stars)
        {
            stars.Slot(new Vector2(t.Star));
        }

        var places = stars.Arrange(stars.Fit(), -t.StarsDrop * Vector2.UnitY);
        for (var s = 0; s < StarCount; s++)
        {
            item._stars[s] = button.Node.AddChild(new SpriteNode("Star" + s.ToString(CultureInfo.InvariantCulture), "ui/star") { Size = new Vector2(t.Star), LocalPosition = places[s], Active = false });
        }

        item.LockIconImage = UIIcons.Lock(button.Node, Vector2.Zero, t.Lock, Color32.White);
        button.Clicked += item.OnClickSelectBtn;
        return item;
    }

    internal void SetIndex(int dataIndex, int cellIndex)
    {
        _dataIndex = dataIndex;
        _cellIndex = cellIndex;
    }

    /// <summary>Shows the stage as locked, next to play or cleared with its stars; a button past the last stage is hidden.</summary>
    public void UpdateItem(UIMainMenuPanel menu)
    {
        var k = _stageDataIndex;
        if (k >= menu.StageCount)
        {
            State = StageButtonState.None;
            Node.Active = false;
            return;
        }

        Node.Active = true;
        var n = menu.ClearedStageCount;
        State = k > n ? StageButtonState.Locked : k == n ? StageButtonState.Current : StageButtonState.Cleared;
        var locked = State == StageButtonState.Locked;
        StageText.Active = !locked;
        LockIconImage.Active = locked;
        if (!locked)
        {
            StageText.Text = NumberText(k + 1);
        }

        var rank = State == StageButtonState.Cleared ? menu.StageClearRank(k) : 0;
        for (var s = 0; s < _stars.Length; s++)
        {
            _stars[s].Active = State == StageButtonState.Cleared && s < rank;
        }

        SelectBtn.Color = State switch
        {
            StageButtonState.Current => UIStyle.Accent,
            StageButtonState.Cleared => UIStyle.Leaf,
            _ => UIStyle.Locked,
        };
    }

    public void OnClickSelectBtn()
    {
        if (StageCell.MainMenuPanel is { } menu)
        {
            menu.OnClickStage(_stageDataIndex);
        }
    }

    // Numbers are made once (the play field's cache), so a scrolling list writes its labels without making strings.
    internal static string NumberText(int number) => World.Views.NumberTexts.Plain(number);
}
