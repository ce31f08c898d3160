/*
 * Tests how a node's clip box turns into the world-space rectangle in force at each draw call.
 * Each test builds a scene on a headless host of its own, steps one frame so that the scene
 * renders, then asks the recording renderer which clip a given sprite or text was drawn under. Box
 * places the sprites and ClipOf does the lookup. Rows supplies a scrolling list whose labels must
 * all be cut to the list's view.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;

namespace Quarrow.Engine.Tests;

public sealed class ClipTests
{
    private static HeadlessHost Host() => new(EngineLoop.Create());

    /// <summary>
    /// The name doubles as the sprite id, and the draw order is recorded by sprite id. ClipOf can
    /// therefore find a box by the name it was given here, as long as that name is unique in the
    /// scene.
    /// </summary>
    private static SpriteNode Box(Node parent, string name, Vector2 at, int order = 0) =>
        parent.AddChild(new SpriteNode(name, name) { LocalPosition = at, Size = Vector2.One, SortingOrder = order });

    /// <summary>
    /// CallClips runs parallel to DrawOrder, so the index of a sprite's first draw picks its clip.
    /// Null means the sprite was drawn unclipped; a sprite that was not drawn at all fails here
    /// instead of passing for unclipped.
    /// </summary>
    private static ClipRect? ClipOf(RecordingRenderer r, string sprite)
    {
        var i = r.DrawOrder.ToList().IndexOf(sprite);
        Assert.True(i >= 0, $"{sprite} was not drawn");
        return r.CallClips[i];
    }

    [Fact]
    public void ASubtreeDrawsUnderItsOwnersClipInWorldUnitsAndTheRestDrawsUnclipped()
    {
        var host = Host();
        var panel = host.Scene.AddChild(new Node("Panel") { LocalPosition = new Vector2(1f, 2f), LocalScale = new Vector2(2f, 1f), Clip = new ClipBox(new Vector2(0.5f, 0f), new Vector2(2f, 4f)) });
        Box(panel, "inside", Vector2.Zero);
        var deep = panel.AddChild(new Node("Deep") { LocalPosition = new Vector2(0f, 1f) });
        Box(deep, "deeper", Vector2.Zero);

        // Drawn between the panel's draws by its order, outside the panel: not clipped.
        Box(host.Scene, "outside", Vector2.Zero, order: 0);
        Box(panel, "late", Vector2.Zero, order: 5);
        host.Step();

        var r = host.Renderer;
        // The clip's offset and size go through the panel's scale: centre 1 + 0.5 * 2 = 2 and 2 +
        // 0 = 2, size 2 * 2 = 4 by 4 * 1 = 4, hence corners (0, 0) and (4, 4).
        var expected = new ClipRect(new Vector2(0f, 0f), new Vector2(4f, 4f));
        Assert.Equal(expected, ClipOf(r, "inside"));
        Assert.Equal(expected, ClipOf(r, "deeper"));
        Assert.Equal(expected, ClipOf(r, "late"));
        Assert.Null(ClipOf(r, "outside"));
        // The last draw, "late", was clipped, so the clip must also be taken off when the frame
        // ends.
        Assert.Null(r.CurrentClip);
    }

    [Fact]
    public void NestedClipsCutToTheirOverlapAndAMovedOwnerMovesItsClipWithoutARebuild()
    {
        var host = Host();
        var outer = host.Scene.AddChild(new Node("Outer") { Clip = new ClipBox(Vector2.Zero, new Vector2(4f, 4f)) });
        var inner = outer.AddChild(new Node("Inner") { LocalPosition = new Vector2(1.5f, 0f), Clip = new ClipBox(Vector2.Zero, new Vector2(2f, 1f)) });
        Box(inner, "both", Vector2.Zero);
        Box(outer, "outer only", Vector2.Zero);
        host.Step();
        // Inner alone spans x 0.5 to 2.5 and y -0.5 to 0.5; outer ends at x = 2 and cuts the right
        // side.
        Assert.Equal(new ClipRect(new Vector2(0.5f, -0.5f), new Vector2(2f, 0.5f)), ClipOf(host.Renderer, "both"));
        Assert.Equal(new ClipRect(new Vector2(-2f, -2f), new Vector2(2f, 2f)), ClipOf(host.Renderer, "outer only"));

        var rebuilds = host.Scene.DrawListRebuilds;
        outer.LocalPosition = new Vector2(0f, 1f);
        inner.Clip = new ClipBox(Vector2.Zero, new Vector2(1f, 1f));
        host.Step();
        Assert.Equal(rebuilds, host.Scene.DrawListRebuilds);
        // Outer now covers y -1 to 3. Inner's centre moved with it to (1.5, 1), and its new
        // one-unit box lies wholly inside.
        Assert.Equal(new ClipRect(new Vector2(1f, 0.5f), new Vector2(2f, 1.5f)), ClipOf(host.Renderer, "both"));

        // Taking a clip away draws the subtree under the clip above it.
        inner.Clip = null;
        host.Step();
        Assert.Equal(new ClipRect(new Vector2(-2f, -1f), new Vector2(2f, 3f)), ClipOf(host.Renderer, "both"));
    }

    private sealed class Rows : IListViewDataSource
    {
        public int GetNumberOfCells(RecyclingListView list) => 20;

        public float GetCellViewSize(RecyclingListView list, int dataIndex) => 1f;

        public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex)
        {
            // A row is built under the list's content only when there is none to reuse; the text
            // is set after this for both cases, since a reused row still shows its old index.
            if (list.GetReusableCell() is not Row row)
            {
                var node = list.Content.AddChild(new Node("Row"));
                row = node.AddBehaviour(new Row(node.AddChild(new TextNode("Label", "") { Style = new TextStyle("regular", 0.3f, Color32.White) })));
            }

            row.Label.Text = "row " + dataIndex;
            return row;
        }

        private sealed class Row(TextNode label) : Behaviour, IRecyclableCell
        {
            public TextNode Label { get; } = label;

            public int DataIndex { get; set; }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(16f)]
    public void AListsRowsAreClippedToItsViewWhereverItIsScrolled(float scroll)
    {
        var host = Host();
        var node = host.Scene.AddChild(new Node("List") { LocalPosition = new Vector2(0.5f, -1f) });
        var list = node.AddBehaviour(new RecyclingListView(new Vector2(3f, 4f)) { DataSource = new Rows(), Inertia = false, Snapping = false });
        list.ReloadData(scroll);
        host.Step();

        // The 3 by 4 view is centred on the node at (0.5, -1): x from -1 to 2, y from -3 to 1.
        var view = new ClipRect(new Vector2(-1f, -3f), new Vector2(2f, 1f));
        // At 2.5 the view covers 2.5 to 6.5, so row 2 is cut at the edge and row 5 is whole. 16 is
        // the end of the scroll, 20 rows less the 4 in view, where row 19 is the last.
        var first = (int)scroll;
        Assert.Equal(view, host.Renderer.ClipOfText("row " + first));
        Assert.Equal(view, host.Renderer.ClipOfText("row " + (first + 3)));
    }
}
