/*
 * Tests the headless host as a driver for other tests: simulated drags, stepping until a condition
 * holds, and stepping a fixed number of frames. Each test creates a host, drives its loop through
 * the host's methods, and reads the results back from the loop's input and clock and from the
 * recording renderer.
 */
using System.Collections;
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Input;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void DragIsDeliveredAsDownMovesAndUpInWorldUnits()
    {
        var host = new HeadlessHost();
        var events = new List<PointerEvent>();
        host.Loop.Input.PointerDown += events.Add;
        host.Loop.Input.PointerMoved += events.Add;
        host.Loop.Input.PointerUp += events.Add;

        // An aiming guide that follows the drag, the way the play field uses it.
        var guide = host.Scene.AddChild(new LineNode("guide") { WorldSpace = true });
        host.Loop.Input.PointerMoved += e => guide.SetPoints([new Vector2(0, -5), e.WorldPosition]);

        host.Drag(new Vector2(0, -5), new Vector2(2, -1), frames: 4);
        // Four frames split the drag of (2, 4) into moves of (0.5, 1), so the first move lands on
        // (0.5, -4). With the press and the release, each on a frame of its own, six frames are
        // rendered.
        Assert.Equal([PointerPhase.Down, PointerPhase.Move, PointerPhase.Move, PointerPhase.Move, PointerPhase.Move, PointerPhase.Up], events.Select(e => e.Phase));
        Assert.Equal(0.5f, events[1].WorldPosition.X, 3);
        Assert.Equal(-4f, events[1].WorldPosition.Y, 3);
        Assert.Equal(2f, events[^1].WorldPosition.X, 3);
        Assert.Equal(6, host.Renderer.FramesRendered);
        var line = Assert.Single(host.Renderer.Lines);
        Assert.Equal(2f, line.Points[1].X, 3);
        Assert.False(host.Loop.Input.IsPointerDown);
    }

    [Fact]
    public void RunUntilStepsUntilTheConditionOrGivesUp()
    {
        var host = new HeadlessHost();
        var label = host.Scene.AddChild(new TextNode("label", ""));
        IEnumerator Show()
        {
            yield return Engine.Wait.Seconds(0.5f);
            label.Text = "READY";
        }

        host.Loop.Tasks.Start(label, Show());
        Assert.True(host.RunUntil(() => host.Renderer.HasText("READY"), maxFrames: 60));
        // Half a second at 70 frames a second is 35 frames; the range leaves room for the frames
        // on which the routine starts and the label is first drawn.
        Assert.InRange(host.Loop.Clock.FrameCount, 35, 37);
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        // Many frames have drawn the label by now, yet one draw is recorded: the recorder holds
        // just the latest frame.
        Assert.Equal(1, host.Renderer.Count);
        Assert.Equal(["READY"], host.Renderer.TextsDrawn);
    }

    [Fact]
    public void StepFramesAdvancesTheClockAtTheTargetRate()
    {
        var host = new HeadlessHost();
        host.StepFrames(70);
        Assert.Equal(70, host.Loop.Clock.FrameCount);
        Assert.Equal(1.0, host.Loop.Clock.Time, 4);
        Assert.Equal(EngineClock.TargetFrameTime, host.Loop.Clock.DeltaTime, 6);
    }
}
