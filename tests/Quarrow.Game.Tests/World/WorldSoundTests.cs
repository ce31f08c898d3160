/*
 * Checks which sound effects the game starts, and when, by staging a headless game whose sound
 * output is a list. Each test hands a RecordingSound to StageLaunch.Stage, moves time on in chosen
 * steps and counts a name in Played. One class covers the limit on repeats in PlaySfx, the other
 * the delay between a score mark lighting and its sound.
 */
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

        // Both calls fall at the same moment, so just the first starts. The steps below bring the
        // time since then to 0.03, still held, and then to 0.06, when the effect may start again.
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
        // -1 and the array's length are the nearest ids outside EffectNames on either side.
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

public class StarMarkSoundTests
{
    /// <summary>Each score mark the game screen lights sounds once, a moment after it lights.</summary>
    [Fact]
    public void EachLitScoreMarkSoundsOnceAMomentAfterItLights()
    {
        var sound = new WorldSoundTests.RecordingSound();
        using var launch = StageLaunch.Stage(2, sound: sound);
        var (headless, game) = (launch.Headless, launch.Game);
        int Sounds() => sound.Played.Count(n => n == "ui_game_get_star_short");

        Assert.True(headless.RunUntil(() => game.GameScreen?.IsStarLit(0) == true, 3000), "the first mark never lit");
        var hud = game.GameScreen!;
        var world = game.StagePlay!.Session.World;
        var stage = world.Stage!;
        Assert.Equal(0, Sounds());
        // The sound is due between 0.6 and 0.8 s after the mark is seen lit: silent at the first
        // check, heard once by the second.
        headless.StepSeconds(0.6);
        Assert.Equal(0, Sounds());
        headless.StepSeconds(0.2);
        Assert.Equal(1, Sounds());

        world.SetScore(stage.Star2Score);
        headless.Step();
        Assert.True(hud.IsStarLit(1));
        headless.StepSeconds(0.8);
        Assert.Equal(2, Sounds());

        world.SetScore(stage.Star3Score);
        headless.StepSeconds(1.5);
        Assert.True(hud.IsStarLit(2));
        Assert.Equal(3, Sounds());
    }
}
