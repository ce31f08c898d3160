using Quarrow.Engine.Audio;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.Tests.World;

public class WorldSoundTests
{
    [Fact]
    public void AnEffectStartsAtMostOncePerHoldingPeriodOfRealTime()
    {
        var sound = new RecordingSound();
        using var launch = StageLaunch.Stage(0, sound: sound).WaitForAim();
        var (headless, game) = (launch.Headless, launch.Game);
        headless.Step();
        var view = game.StagePlay!.View;
        int Hits() => sound.Played.Count(n => n == "brick_hit");

        view.PlaySfx(Constant.AudEffID_BrickHit);
        view.PlaySfx(Constant.AudEffID_BrickHit);
        Assert.Equal(1, Hits());

        headless.Step(0.03);
        view.PlaySfx(Constant.AudEffID_BrickHit);
        Assert.Equal(1, Hits());

        headless.Step(0.03);
        view.PlaySfx(Constant.AudEffID_BrickHit);
        Assert.Equal(2, Hits());

        // Another effect is held on its own; ids no effect has play nothing.
        view.PlaySfx(Constant.AudEffID_BrickIron);
        Assert.Equal("brick_iron", sound.Played[^1]);
        var count = sound.Played.Count;
        view.PlaySfx(-1);
        view.PlaySfx(SoundManager.EffectNames.Length);
        Assert.Equal(count, sound.Played.Count);
    }

    internal sealed class RecordingSound : ISoundOutput
    {
        public List<string> Played { get; } = [];

        public bool IsAvailable => true;

        public void Play(string name, float volume = 1f) => Played.Add(name);

        public void PauseAll()
        {
        }

        public void ResumeAll()
        {
        }
    }
}
