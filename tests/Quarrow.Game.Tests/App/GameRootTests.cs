using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.App;

/// <summary>The composition root makes each run from nothing: its clock, loop, random series and managers are its own.</summary>
public sealed class GameRootTests
{
    [Fact]
    public void ANewRunHasAFreshClockLoopRandomSeriesAndManagers()
    {
        var first = GameRoot.NewRun(seed: 99);
        var random = first.Services.Get<GameRandom>();
        var draws = Enumerable.Range(0, 5).Select(_ => random.RandomRange(0, 1000)).ToArray();
        first.Frame(0.5);
        first.Clock.TimeScale = 3f;
        var sound = first.Services.Get<SoundManager>();
        first.Services.Get<UISkin>().Apply(1);

        var second = GameRoot.NewRun(seed: 99);
        Assert.NotSame(first, second);
        Assert.Same(second, second.Services.Get<EngineLoop>());
        Assert.Equal((0L, 0d, 1f), (second.Clock.FrameCount, second.Clock.Time, second.Clock.TimeScale));
        Assert.NotSame(random, second.Services.Get<GameRandom>());
        Assert.Equal(draws, Enumerable.Range(0, 5).Select(_ => second.Services.Get<GameRandom>().RandomRange(0, 1000)).ToArray());
        Assert.NotSame(sound, second.Services.Get<SoundManager>());
        Assert.False(second.Services.Has<ApplicationManager>());
        Assert.Equal(UIStyle.Ink, second.Services.Get<UISkin>().ScreenText);

        // The first run is untouched by the second.
        Assert.Equal(3f, first.Clock.TimeScale);
        Assert.NotEqual(UIStyle.Ink, first.Services.Get<UISkin>().ScreenText);

        // A run started with the host's sound output plays its effects there.
        var output = new Quarrow.Game.Tests.World.WorldSoundTests.RecordingSound();
        GameRoot.NewRun(seed: 99, sound: output).Services.Get<SoundManager>().PlaySFX(0);
        Assert.Equal([SoundManager.EffectNames[0]], output.Played);
    }
}
