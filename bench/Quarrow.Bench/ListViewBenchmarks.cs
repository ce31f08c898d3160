using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;

namespace Quarrow.Bench;

/// <summary>
/// The recycling list scrolling: 1000 rows of five labelled buttons, as the stage list has, moved by one and by
/// seven rows per step (a fling at full speed passes several rows a frame). Each step recycles the rows that
/// left the view and refills the ones that came in. Goal: 0 bytes allocated per step.
/// </summary>
[MemoryDiagnoser]
public class ListViewBenchmarks
{
    private const int RowCount = 1000;
    private const float RowHeight = 1.25f;
    private RecyclingListView _list = null!;
    private Scene _scene = null!;
    private float _position;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var node = _scene.AddChild(new Node("List"));
        _list = node.AddBehaviour(new RecyclingListView(new Vector2(7.2f, 7.3f)) { DataSource = new Rows() });
        _list.ReloadData(0f);
        for (var i = 0; i < 200; i++)
        {
            Step(RowHeight * 3.3f);
        }
    }

    [Benchmark(Description = "scroll one row")]
    public float OneRow() => Step(RowHeight);

    [Benchmark(Description = "scroll seven rows")]
    public float SevenRows() => Step(RowHeight * 7f);

    private float Step(float by)
    {
        _position += by;
        if (_position > _list.MaxScrollPosition)
        {
            _position = 0f;
        }

        _list.SetScroll(_position);
        return _list.ScrollPosition;
    }

    private sealed class Rows : IListViewDataSource
    {
        private static readonly string[] Numbers = Enumerable.Range(0, (RowCount * 5) + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

        public int GetNumberOfCells(RecyclingListView list) => RowCount;

        public float GetCellViewSize(RecyclingListView list, int dataIndex) => RowHeight;

        public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex)
        {
            if (list.GetReusableCell() is not Row row)
            {
                var node = list.Content.AddChild(new Node("Row"));
                row = node.AddBehaviour(new Row());
                for (var i = 0; i < 5; i++)
                {
                    var button = node.AddChild(new NineSliceNode("Button", "shape/roundrect") { LocalPosition = new Vector2((i - 2) * 1.3f, 0f), Size = new Vector2(1.1f) });
                    row.Labels[i] = button.AddChild(new TextNode("Label"));
                }
            }

            for (var i = 0; i < 5; i++)
            {
                row.Labels[i].Text = Numbers[(dataIndex * 5) + i + 1];
            }

            return row;
        }
    }

    private sealed class Row : Behaviour, IRecyclableCell
    {
        public TextNode[] Labels { get; } = new TextNode[5];

        public int DataIndex { get; set; }
    }
}
