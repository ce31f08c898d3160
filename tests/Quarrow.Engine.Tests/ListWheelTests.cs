using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;

namespace Quarrow.Engine.Tests;

public sealed class ListWheelTests
{
    /// <summary>A page of two long paragraphs (10 units each) in a view 8 units high.</summary>
    private sealed class Page : IListViewDataSource
    {
        public int GetNumberOfCells(RecyclingListView list) => 2;

        public float GetCellViewSize(RecyclingListView list, int dataIndex) => 10f;

        public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex) => list.GetReusableCell() ?? new Cell(list);

        private sealed class Cell(RecyclingListView list) : IRecyclableCell
        {
            public Node Node { get; } = list.Content.AddChild(new Node("Cell"));

            public int DataIndex { get; set; }
        }
    }

    [Theory]
    [InlineData(0f, -1f, 10f)]  // a cell per notch: the first paragraph's rest is skipped
    [InlineData(0f, -3f, 10f)]  // and stops at the last cell's top: the end of a long last one is out of reach
    [InlineData(1.5f, -1f, 1.5f)]
    [InlineData(1.5f, -2f, 3f)]
    [InlineData(1.5f, -20f, 12f)]
    [InlineData(1.5f, 2f, 0f)]  // towards the top, no further than the top
    public void AWheelNotchScrollsItsDistanceOrOneCellWithoutOne(float distance, float notches, float scrolled)
    {
        var host = new HeadlessHost(EngineLoop.Create());
        var node = host.Scene.AddChild(new Node("List"));
        var list = node.AddBehaviour(new RecyclingListView(new Vector2(6f, 8f)) { DataSource = new Page(), Inertia = false, Snapping = false, WheelDistance = distance });
        list.ReloadData();
        host.Wheel(Vector2.Zero, notches);
        host.Step();
        Assert.Equal(scrolled, list.ScrollPosition, 3);
    }
}
