/*
 * Checks how pointer presses find a hit area, and when they become clicks or are swallowed.
 * AddButton puts a clickable sprite into the scene of a shared headless host and returns a log of
 * its events, and the tests then tap, drag or block the input and compare the logs. Global input
 * events are watched as well, since they are raised even when no area is hit.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Input;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class InputTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The box is 2 × 1 units and centred on the node, so it reaches 1 unit sideways and 0.5 up and
    /// down. The position is relative to the parent, which is the scene unless another is given.
    /// </summary>
    private (HitArea Area, List<string> Log) AddButton(string name, Vector2 at, int order = 0, Node? parent = null)
    {
        var node = (parent ?? _host.Scene).AddChild(new SpriteNode(name, "button") { LocalPosition = at, SortingOrder = order });
        var area = node.AddBehaviour(new HitArea(new Vector2(2, 1)));
        var log = new List<string>();
        area.Down += _ => log.Add(name + " down");
        area.Up += _ => log.Add(name + " up");
        area.Click += _ => log.Add(name + " click");
        return (area, log);
    }

    [Fact]
    public void TopmostAreaTakesThePressAndDisabledAreasLetItThrough()
    {
        var (low, lowLog) = AddButton("low", Vector2.Zero, order: 0);
        var (high, highLog) = AddButton("high", new Vector2(0.5f, 0), order: 3);
        // The point x = 0.2 lies in both boxes, low from -1 to 1 and high from -0.5 to 1.5, so the
        // sorting order decides.
        _host.Tap(new Vector2(0.2f, 0));
        Assert.Equal(["high down", "high up", "high click"], highLog);
        Assert.Empty(lowLog);

        high.Enabled = false;
        _host.Tap(new Vector2(0.2f, 0));
        Assert.Equal(["low down", "low up", "low click"], lowLog);

        // With high disabled and low inactive nothing is left to hit, but the global event must
        // still come, with no target.
        low.Node.Active = false;
        PointerEvent? global = null;
        _host.Loop.Input.PointerDown += e => global = e;
        _host.Tap(new Vector2(0.2f, 0));
        Assert.NotNull(global);
        Assert.Null(global.Value.Target);
        Assert.Equal(0.2f, global.Value.WorldPosition.X, 3);
    }

    [Fact]
    public void TreeOrderBreaksTiesAndRotatedAreasHitTestInTheirOwnSpace()
    {
        var (_, firstLog) = AddButton("first", Vector2.Zero);
        var (_, secondLog) = AddButton("second", Vector2.Zero);
        _host.Tap(Vector2.Zero);
        // Both buttons have the same place and sorting order, so the one added later is on top.
        Assert.Empty(firstLog);
        Assert.Contains("second click", secondLog);

        var rotated = new Node { LocalPosition = new Vector2(0, -4), LocalRotation = 90f };
        _host.Scene.AddChild(rotated);
        var (_, rotLog) = AddButton("rotated", Vector2.Zero, parent: rotated);
        _host.Tap(new Vector2(0, -4.9f)); // inside the 2 × 1 box turned upright
        Assert.Contains("rotated click", rotLog);
        rotLog.Clear();
        // Once turned, the box reaches only 0.5 sideways, so 0.9 misses. A test that ignored the
        // rotation would hit here and miss the tap before.
        _host.Tap(new Vector2(0.9f, -4f));
        Assert.Empty(rotLog);
    }

    [Fact]
    public void ReleaseOutsideIsNotAClick()
    {
        var (_, log) = AddButton("b", Vector2.Zero);
        // The area that took the press also gets the release, wherever it happens; only the click
        // depends on ending inside.
        _host.Drag(Vector2.Zero, new Vector2(3, 3), 3);
        Assert.Equal(["b down", "b up"], log);
    }

    [Fact]
    public void BlockCounterNestsAndSwallowsPresses()
    {
        var (_, log) = AddButton("b", Vector2.Zero);
        var input = _host.Loop.Input;
        var globalDowns = 0;
        input.PointerDown += _ => globalDowns++;
        input.Block();
        input.Block();
        // One Unblock against two Blocks leaves the input blocked, for the global event as well as
        // for the button.
        input.Unblock();
        _host.Tap(Vector2.Zero);
        Assert.Empty(log);
        Assert.Equal(0, globalDowns);
        input.Unblock();
        // One Unblock too many must leave the count at 0. If it fell to -1, the next Block would
        // only bring it back to 0 and block nothing.
        input.Unblock();
        Assert.Equal(0, input.BlockCount);
        _host.Tap(Vector2.Zero);
        Assert.Equal(["b down", "b up", "b click"], log);
    }

    [Fact]
    public void ABlockDuringAPressStillDeliversTheReleaseButNoClick()
    {
        var (area, log) = AddButton("b", Vector2.Zero);
        _host.PointerDown(Vector2.Zero);
        // The step delivers the press in its own frame, so that the block falls between press and
        // release.
        _host.Step();
        _host.Loop.Input.Block();
        _host.PointerUp(Vector2.Zero);
        _host.Step();
        Assert.Equal(["b down", "b up"], log);
        Assert.False(area.IsPressed);
    }

    [Fact]
    public void BackKeyIsReportedInTheFrameItIsHandled()
    {
        var backs = 0;
        _host.Loop.Input.BackPressed += () => backs++;
        // PressBack runs the frame itself, so the flag can be read straight after it; the next
        // step clears it.
        _host.PressBack();
        Assert.Equal(1, backs);
        Assert.True(_host.Loop.Input.BackPressedThisFrame);
        _host.Step();
        Assert.False(_host.Loop.Input.BackPressedThisFrame);
    }
}
