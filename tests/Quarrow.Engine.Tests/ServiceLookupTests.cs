/*
 * Checks how a scene node finds services and its clock, and that separate loops do not share them.
 * A lookup climbs from the node through its ancestors' providers and ends at the loop's own
 * Services registry; a node outside a loop's scene has neither to fall back on.
 */
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public sealed class ServiceLookupTests
{
    private sealed class Palette(string name)
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void ANodeFindsTheNearestProviderAboveItThenTheRunsRegistry()
    {
        var loop = EngineLoop.Create();
        loop.Services.Register(new Palette("run"));
        var screen = loop.Scene.AddChild(new Node("screen"));
        // AddChild returns the child, so this variable holds the label, two levels below the
        // screen.
        var button = screen.AddChild(new Node("button")).AddChild(new Node("label"));

        Assert.Equal("run", button.Resolve<Palette>().Name);

        screen.Provide(new Palette("screen"));
        Assert.Equal("screen", button.Resolve<Palette>().Name);
        Assert.Equal("run", loop.Scene.AddChild(new Node("other")).Resolve<Palette>().Name);
    }

    [Fact]
    public void AMissingServiceIsNamedAndADetachedNodeHasNoClock()
    {
        var loose = new Node("loose");
        Assert.Null(loose.TryResolve<Palette>());
        Assert.Contains("Palette", Assert.Throws<InvalidOperationException>(() => loose.Resolve<Palette>()).Message);
        Assert.Throws<InvalidOperationException>(() => loose.Clock);
    }

    [Fact]
    public void TwoLoopsKeepTheirOwnClocks()
    {
        var a = EngineLoop.Create();
        var b = EngineLoop.Create();
        a.Clock.TimeScale = 2f;
        a.Frame(0.1);
        // The 5 s step is cut to DefaultMaxDeltaTime, so unscaled time is 0.1 plus that maximum,
        // and game time is twice the sum.
        a.Frame(5);
        b.Frame(0.05);

        Assert.Equal((2L, 0.1 + EngineClock.DefaultMaxDeltaTime), (a.Clock.FrameCount, a.Clock.UnscaledTime), new ApproxPair());
        Assert.Equal(2 * (0.1 + EngineClock.DefaultMaxDeltaTime), a.Clock.Time, 5);
        Assert.Equal((1L, 0.05), (b.Clock.FrameCount, b.Clock.Time), new ApproxPair());
        Assert.Same(a.Clock, a.Scene.AddChild(new Node()).Clock);
    }

    private sealed class ApproxPair : IEqualityComparer<(long, double)>
    {
        public bool Equals((long, double) x, (long, double) y) => x.Item1 == y.Item1 && Math.Abs(x.Item2 - y.Item2) < 1e-5;

        /// <summary>
        /// Hashes the frame count alone, since two times that are equal within the tolerance could
        /// hash differently.
        /// </summary>
        public int GetHashCode((long, double) obj) => obj.Item1.GetHashCode();
    }
}
