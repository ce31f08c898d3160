/*
 * Tests the scene tree and how it is drawn: transforms, parenting, active state, draw order, alpha
 * and particles. Most tests build a small tree, render it straight into a recording renderer
 * without an engine loop, and compare the recorded draws with an expected list. A group of them
 * guards the sorted draw list that the scene keeps between frames: it must follow each change that
 * affects the order, yet not be rebuilt or allocate while nothing relevant changes.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void WorldMatrixComposesParentTransforms()
    {
        var root = new Node { LocalPosition = new Vector2(1, 1), LocalScale = new Vector2(2, 2), LocalRotation = 90f };
        var child = root.AddChild(new Node { LocalPosition = new Vector2(1, 0) });
        // Scale, then rotation, then translation: (1, 0) doubles to (2, 0), turns 90 degrees to
        // (0, 2), and moves by (1, 1) to (1, 3).
        AssertClose(new Vector2(1, 3), child.WorldPosition);
        // Setting the world position runs the same steps backwards: (-1, 1) less (1, 1) is (-2,
        // 0), turned back it is (0, 2), and halved it is (0, 1).
        child.WorldPosition = new Vector2(-1, 1);
        AssertClose(new Vector2(0, 1), child.LocalPosition);
        // The child keeps its local position when the parent moves, so its world position follows:
        // (0, 1) doubled and turned is (-2, 0).
        root.LocalPosition = Vector2.Zero;
        AssertClose(new Vector2(-2, 0), child.WorldPosition);
        AssertClose(new Vector2(0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector2(0, 1))));
    }

    [Fact]
    public void ReparentingKeepsWorldPositionWhenAskedAndRefusesCycles()
    {
        var a = new Node("a") { LocalPosition = new Vector2(5, 0) };
        var b = new Node("b") { LocalPosition = new Vector2(0, 3) };
        var c = a.AddChild(new Node("c") { LocalPosition = new Vector2(1, 1) });
        // Its world position is (5, 0) + (1, 1) = (6, 1); to stay there under b at (0, 3) its
        // local position has to become (6, -2).
        c.SetParent(b, keepWorldPosition: true);
        AssertClose(new Vector2(6, 1), c.WorldPosition);
        // c is already below b, so this would close a loop. The lookups that follow also show that
        // the refused call left the tree as it was.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
        Assert.Same(c, b.FindChild("c"));
        var deep = c.AddChild(new Node("deep"));
        // Find follows a path of names from child to child and gives null when a step is missing,
        // while FindDescendant searches by name below the direct children too.
        Assert.Same(deep, b.Find("c/deep"));
        Assert.Same(deep, b.FindDescendant("deep"));
        Assert.Null(b.Find("c/none"));
    }

    [Fact]
    public void ActiveInHierarchyNeedsEveryAncestorActive()
    {
        var root = new Node();
        var mid = root.AddChild(new Node());
        var leaf = mid.AddChild(new Node());
        Assert.True(leaf.ActiveInHierarchy);
        mid.Active = false;
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.Active);
        // Switched on again first, so that the leaf's inactive state below can come only from the
        // destroy, which reaches the whole subtree and detaches it from the root.
        mid.Active = true;
        mid.Destroy();
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.IsDestroyed);
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void DrawOrderIsLayerThenOrderThenTreeAndSkipsInactiveAndInvisible()
    {
        var scene = new Scene();
        var ui = scene.AddChild(new Node("UI") { SortingLayer = 0 });
        ui.AddChild(new SpriteNode("top", "top") { SortingLayer = 5 });
        ui.AddChild(new SpriteNode("b-order2", "b-order2") { SortingOrder = 2 });
        ui.AddChild(new SpriteNode("a-first", "a-first"));
        var group = ui.AddChild(new Node("group"));
        group.AddChild(new TextNode("label", "a-second"));
        group.AddChild(new SpriteNode("hidden", "hidden") { Active = false });
        scene.AddChild(new SpriteNode("faded", "faded") { Alpha = 0f });
        var off = scene.AddChild(new Node("off") { Active = false });
        off.AddChild(new SpriteNode("under-off", "under-off"));
        scene.AddChild(new SpriteNode("back", "back") { SortingLayer = -1 });

        var rec = new RecordingRenderer();
        scene.Render(rec, new Camera());
        // Layer -1 comes first and layer 5 last. Within layer 0, the two nodes of order 0 keep
        // their tree order, even though one sits deeper in a group, and order 2 follows. Text is
        // recorded by its content, not by its node's name. The inactive sprite, the one at zero
        // alpha and the one under an inactive parent are left out.
        Assert.Equal(["back", "a-first", "a-second", "b-order2", "top"], rec.DrawOrder);
    }

    [Fact]
    public void ASpriteRunDrawsWhatASpriteNodePerCopyWouldInTheirOrder()
    {
        // Under a moved, scaled, half-faded parent: each copy must come out as a node at its position would.
        Scene Build(bool asRun, out Node parent)
        {
            var scene = new Scene();
            parent = scene.AddChild(new Node("parent") { LocalPosition = new Vector2(0.3f, -1.7f), LocalScale = new Vector2(1.5f), Alpha = 0.5f });
            // The third copy has zero alpha, so both forms must leave it out.
            var copies = new (Vector2 At, Color32 Color)[] { (new Vector2(0.1f, 2f), new Color32(200, 100, 50, 255)), (new Vector2(-3f, 0.25f), new Color32(200, 100, 50, 90)), (new Vector2(1f, 1f), new Color32(1, 2, 3, 0)) };
            if (asRun)
            {
                // A run shares one sprite, size and sorting order among its copies; only position
                // and colour are given per copy.
                var run = parent.AddChild(new SpriteRunNode("run", "shape/circle") { Size = new Vector2(0.18f), SortingOrder = 12 });
                foreach (var (at, color) in copies)
                {
                    run.Add(at, color);
                }
            }
            else
            {
                foreach (var (at, color) in copies)
                {
                    parent.AddChild(new SpriteNode("ball", "shape/circle") { Size = new Vector2(0.18f), LocalPosition = at, Color = color, SortingOrder = 12 });
                }
            }

            parent.AddChild(new SpriteNode("over", "over") { SortingOrder = 13 });
            return scene;
        }

        var nodes = new RecordingRenderer();
        Build(asRun: false, out _).Render(nodes, new Camera());
        var run = new RecordingRenderer();
        var scene = Build(asRun: true, out var parent);
        scene.Render(run, new Camera());
        Assert.Equal(nodes.Sprites, run.Sprites);
        // Two visible copies and the sprite "over". The count guards against both scenes matching
        // merely because both drew nothing.
        Assert.Equal(3, run.Sprites.Count);

        // Emptied, the run draws nothing; refilled, it draws again without the scene being rebuilt around it.
        var runNode = (SpriteRunNode)parent.FindChild("run")!;
        // The run is changed after a render, so the scene already holds a draw list that contains
        // it; an empty run has to stay usable in that list.
        runNode.Clear();
        var empty = new RecordingRenderer();
        scene.Render(empty, new Camera());
        Assert.Equal(["over"], empty.Sprites.Select(d => d.Sprite));
        runNode.Add(Vector2.Zero, Color32.White);
        var again = new RecordingRenderer();
        scene.Render(again, new Camera());
        Assert.Equal(["shape/circle", "over"], again.Sprites.Select(d => d.Sprite));
    }

    /// <summary>
    /// Each row pairs the name of a change, applied by the switch in the test below, with the draw
    /// order expected after it. For example, "reparent" appends b to the group behind c and d,
    /// giving a, c, d, b, and "layer" lowers d to -2, which puts it before everything else.
    /// </summary>
    public static TheoryData<string, string[]> ChangesBetweenFrames => new()
    {
        { "nothing", ["a", "b", "c", "d"] },
        { "order", ["b", "c", "d", "a"] },
        { "layer", ["d", "a", "b", "c"] },
        { "inactive", ["a", "c", "d"] },
        { "parent inactive", ["a", "b"] },
        { "alpha zero", ["a", "b"] },
        { "alpha back", ["a", "b", "c", "d"] },
        { "last sibling", ["b", "c", "d", "a"] },
        { "first sibling", ["c", "d", "a", "b"] },
        { "reparent", ["a", "c", "d", "b"] },
        { "destroy", ["a", "b"] },
        { "added", ["a", "b", "c", "d", "e"] },
        { "text emptied", ["a", "b", "d"] },
    };

    [Theory]
    [MemberData(nameof(ChangesBetweenFrames))]
    public void TheKeptDrawOrderFollowsEveryChangeBetweenFrames(string change, string[] expected)
    {
        var scene = new Scene();
        var a = scene.AddChild(new SpriteNode("a", "a"));
        var b = scene.AddChild(new SpriteNode("b", "b"));
        var group = scene.AddChild(new Node("group"));
        var c = group.AddChild(new TextNode("c", "c"));
        var d = group.AddChild(new SpriteNode("d", "d"));
        var rec = new RecordingRenderer();
        // This first render makes the scene build the list it keeps; without it there would be
        // nothing that could go stale.
        scene.Render(rec, new Camera());
        Assert.Equal(["a", "b", "c", "d"], rec.DrawOrder);
        if (change == "alpha back")
        {
            // This case needs a frame in which the group was already invisible, so that c and d
            // have to come back into a list that was kept without them.
            group.Alpha = 0f;
            scene.Render(new RecordingRenderer(), new Camera());
        }

        Action apply = change switch
        {
            "nothing" => () => { },
            "order" => () => a.SortingOrder = 1,
            "layer" => () => d.SortingLayer = -2,
            "inactive" => () => b.Active = false,
            "parent inactive" => () => group.Active = false,
            "alpha zero" => () => group.Alpha = 0f,
            "alpha back" => () => group.Alpha = 1f,
            "last sibling" => a.SetAsLastSibling,
            "first sibling" => group.SetAsFirstSibling,
            "reparent" => () => b.SetParent(group),
            "destroy" => group.Destroy,
            "added" => () => scene.AddChild(new SpriteNode("e", "e")),
            "text emptied" => () => c.Text = string.Empty,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        apply();
        rec = new RecordingRenderer();
        scene.Render(rec, new Camera());
        Assert.Equal(expected, rec.DrawOrder);
    }

    [Fact]
    public void ASteadySceneKeepsItsSortedDrawListAndAChangeRebuildsItOnce()
    {
        var scene = new Scene();
        var nodes = new List<SpriteNode>();
        for (var i = 0; i < 40; i++)
        {
            // The orders run 0, 2, 4, 1, 3 and repeat while the layers alternate, so neighbours in
            // the tree end up in different groups. Each pair of layer and order occurs four times,
            // which puts the tie-break by tree order to the test.
            nodes.Add(scene.AddChild(new SpriteNode("n" + i, "n" + i) { SortingOrder = (i * 7) % 5, SortingLayer = i % 2 }));
        }

        var camera = new Camera();
        scene.Render(new RecordingRenderer(), camera);
        var rebuilds = scene.DrawListRebuilds;
        for (var i = 0; i < 10; i++)
        {
            // Moving and recolouring do not change the order.
            nodes[i].LocalPosition = new Vector2(i, i);
            nodes[i].Color = new Color32(1, 2, 3);
            scene.Render(new RecordingRenderer(), camera);
        }

        Assert.Equal(rebuilds, scene.DrawListRebuilds);
        // Order -1 moves this node to the front of layer 1, so the kept list is out of date.
        nodes[3].SortingOrder = -1;
        var rec = new RecordingRenderer();
        scene.Render(rec, camera);
        // A second render after the same change must reuse the new list, hence one rebuild for two
        // renders.
        scene.Render(new RecordingRenderer(), camera);
        Assert.Equal(rebuilds + 1, scene.DrawListRebuilds);

        // The grouping pass gives what a full sort by (layer, order, tree order) gives.
        var expected = nodes.Select((n, i) => (n, i)).OrderBy(x => x.n.SortingLayer).ThenBy(x => x.n.SortingOrder).ThenBy(x => x.i).Select(x => x.n.Sprite);
        Assert.Equal(expected, rec.DrawOrder);
    }

    [Fact]
    public void AlphaMultipliesDownTheTreeIntoColours()
    {
        var scene = new Scene();
        var panel = scene.AddChild(new Node { Alpha = 0.5f });
        panel.AddChild(new SpriteNode("s", "box") { Color = new Color32(10, 20, 30, 200) });
        panel.AddChild(new TextNode("t", "Hi") { Style = new TextStyle("Body", 0.3f, Color32.White) });
        var line = panel.AddChild(new LineNode { LocalPosition = new Vector2(1, 0), Color = Color32.White });
        line.SetPoints([Vector2.Zero, new Vector2(0, 2)]);
        var rec = new RecordingRenderer();
        scene.Render(rec, new Camera());
        // 200 * 0.5 = 100 for the sprite; for the text, 255 * 0.5 = 127.5 is rounded up to 128.
        Assert.Equal(100, rec.Sprites[0].Color.A);
        Assert.Equal(128, rec.Texts[0].Style.Color.A);
        // Line points are local to the node by default and reach the renderer in world units, here
        // moved by (1, 0).
        Assert.Equal([new Vector2(1, 0), new Vector2(1, 2)], rec.Lines[0].Points);
    }

    [Fact]
    public void ParticlesAreTheSameForTheSameSeed()
    {
        // Builds, runs and draws a new emitter from nothing but the seed, so two runs can differ
        // only through it. The positions are read from the recorded sprites, one per particle.
        static List<Vector2> Run(uint seed)
        {
            var p = new ParticleEmitterNode { Seed = seed, Rate = 50, Gravity = new Vector2(0, -9.8f), LifetimeMin = 1, LifetimeMax = 1 };
            p.Play();
            p.Burst(5);
            for (var i = 0; i < 20; i++)
            {
                p.Simulate(1f / 70);
            }

            var scene = new Scene();
            scene.AddChild(p);
            var rec = new RecordingRenderer();
            scene.Render(rec, new Camera());
            return rec.Sprites.Select(s => s.World.Translation).ToList();
        }

        var a = Run(7);
        // Five from the burst, and 50 a second over 20/70 of a second is 14.3, so 14 whole ones.
        // With a lifetime of one second, none has died yet.
        Assert.Equal(5 + 14, a.Count);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetime()
    {
        var p = new ParticleEmitterNode { LifetimeMin = 0.5f, LifetimeMax = 0.5f };
        p.Burst(10);
        // The steps reach 0.4 and then 0.6 seconds, either side of the 0.5 lifetime, so rounding
        // at the exact limit does not matter.
        p.Simulate(0.4f);
        Assert.Equal(10, p.ParticleCount);
        p.Simulate(0.2f);
        Assert.Equal(0, p.ParticleCount);
        // Play was never called, so once the burst has died out nothing keeps the emitter alive.
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void SteadyRenderDoesNotAllocate()
    {
        var scene = new Scene();
        for (var i = 0; i < 50; i++)
        {
            scene.AddChild(new SpriteNode("b" + i, "brick") { SortingOrder = i % 3, LocalPosition = new Vector2(i, 0) });
        }

        var line = scene.AddChild(new LineNode());
        line.SetPoints([Vector2.Zero, Vector2.One, new Vector2(2, 0)]);
        scene.AddChild(new TextNode("score", "120"));
        var backend = new NullBackend();
        var camera = new Camera();
        // Warm-up frames: the draw list and other buffers are built on first use, and that cost
        // must not count as steady rendering.
        for (var i = 0; i < 20; i++)
        {
            scene.Render(backend, camera);
        }

        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Nothing but the renders may stand between the two readings, since a single allocated
        // byte fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            scene.Render(backend, camera);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares to four decimals, because turning by 90 degrees in floating point leaves tiny
    /// remainders where exact zeros are expected.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>
    /// Accepts each draw and keeps nothing. The recording renderer stores what it is given, and its
    /// own allocations would hide those of the scene; for the same reason these methods must stay
    /// free of allocation.
    /// </summary>
    private sealed class NullBackend : IRenderBackend
    {
        public void BeginFrame(in CameraView camera, Color32 clear)
        {
        }

        public void DrawSprite(in SpriteDraw draw)
        {
        }

        public void DrawNineSlice(in NineSliceDraw draw)
        {
        }

        public void DrawText(in TextDraw draw)
        {
        }

        public void DrawLine(in LineDraw draw)
        {
        }

        public void EndFrame()
        {
        }

        public Vector2 MeasureText(string text, in TextStyle style) => Vector2.Zero;
    }
}
