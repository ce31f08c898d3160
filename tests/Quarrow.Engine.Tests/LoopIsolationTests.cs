/*
 * Tests that two engine loops in one process stay apart. The first test advances one loop and
 * checks that a wait and a tween on the other stand still until their own loop runs. The second
 * sends the same wheel movement to two hosts in turn and checks that a list answers just the one
 * whose scene it is in.
 */
using System.Collections;
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;

namespace Quarrow.Engine.Tests;

/// <summary>Two loops in one process: each one's routines, tweens, animators and lists run on its own clock and input.</summary>
public sealed class LoopIsolationTests
{
    [Fact]
    public void WaitsAndTweensOfOneLoopDoNotMoveWithTheFramesOfAnother()
    {
        var a = EngineLoop.Create();
        var b = EngineLoop.Create();
        var resumed = false;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(0.5f);
            resumed = true;
        }

        var value = 0f;
        a.Tasks.Start(Routine());
        a.Tweens.Float(0f, 1f, 0.5f, v => value = v);
        b.Clock.TimeScale = 4f;
        // Twenty frames of 0.1 ask for 2 seconds even before the fourfold time scale, far beyond
        // the half second that the routine and the tween on the other loop need.
        for (var i = 0; i < 20; i++)
        {
            b.Frame(0.1);
        }

        Assert.False(resumed);
        Assert.Equal(0f, value);
        // Six frames make 0.6 seconds, one more than the half second strictly needs, so rounding
        // cannot leave the wait just short.
        for (var i = 0; i < 6; i++)
        {
            a.Frame(0.1);
        }

        Assert.True(resumed);
        Assert.Equal(1f, value);
    }

    private sealed class Rows : IListViewDataSource
    {
        public int GetNumberOfCells(RecyclingListView list) => 30;

        public float GetCellViewSize(RecyclingListView list, int dataIndex) => 1f;

        public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex) => list.GetReusableCell() ?? new Cell();

        private sealed class Cell : IRecyclableCell
        {
            public Node Node { get; } = new("Cell");

            public int DataIndex { get; set; }
        }
    }

    /// <summary>
    /// With true, the list is built and loaded while its node has no scene, and joins later as part
    /// of a larger subtree; with false, the node is in the scene first. The outcome must be the
    /// same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AListBuiltOutsideAnySceneListensToTheLoopWhoseSceneItJoins(bool builtFirst)
    {
        var other = new HeadlessHost(EngineLoop.Create());
        var host = new HeadlessHost(EngineLoop.Create());
        var node = new Node("List");
        if (!builtFirst)
        {
            host.Scene.AddChild(node);
        }

        var list = node.AddBehaviour(new RecyclingListView(new Vector2(6f, 8f)) { DataSource = new Rows(), Inertia = false, Snapping = false });
        list.ReloadData();
        if (builtFirst)
        {
            host.Scene.AddChild(new Node("Screen")).AddChild(node);
        }

        // The other loop's wheel is not this list's.
        other.Loop.Input.PushWheel(other.Camera.WorldToScreen(Vector2.Zero), -2f);
        other.Step();
        Assert.Equal(0f, list.ScrollPosition);

        // The same movement on the list's own loop must scroll it; without this, a list deaf to
        // every wheel would pass the check above.
        host.Loop.Input.PushWheel(host.Camera.WorldToScreen(Vector2.Zero), -2f);
        host.Step();
        Assert.NotEqual(0f, list.ScrollPosition);
    }
}
