/*
 * Opens stages through the normal start-up and compares what the headless renderer drew with the
 * state of the session. Open launches a stage, waits for the first aim and steps once more, so
 * that a drawn frame is there to inspect. Tests then act through the pointer, the keys or the
 * session and step again before looking at sprites, lines and text, because the renderer only
 * shows what the latest frame drew. Dispose closes whichever launch the test stored.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.Tests.World;

/// <summary>A stage opened at launch, through the normal start-up, on the game screen.</summary>
public sealed class StagePlayScreenTests : IDisposable
{
    private StageLaunch? _launch;

    public void Dispose() => _launch?.Dispose();

    private (HeadlessHost Headless, QuarrowGameHost Game) Open(int stage, bool night = false)
    {
        _launch = StageLaunch.Stage(stage, night: night).WaitForAim();
        _launch.Headless.Step();
        return (_launch.Headless, _launch.Game);
    }

    [Fact]
    public void AStageOpensWithItsBricksTheirPointsAndItsBallCountOnTheDayBoard()
    {
        var (headless, game) = Open(0);
        var screen = game.StagePlay!;
        var frame = headless.Renderer;
        // The title must be gone, not merely covered by the game screen.
        Assert.True(game.Title.IsDestroyed);
        Assert.Equal(SceneState.Game, _launch!.App.State);
        Assert.Equal(PlayfieldSkin.Day.Background, frame.ClearColor);
        var stage = screen.Session.World.Stage!;
        Assert.True(frame.HasText(NumberTexts.Times(stage.BallCount)));
        Assert.True(frame.HasText($"Stage {stage.Text}"));
        var bricks = screen.Session.World.AllBricks.Where(b => b.IsEnabled && b.IsObjectiveKind).ToList();
        Assert.NotEmpty(bricks);
        Assert.All(bricks, b => Assert.True(frame.HasText(NumberTexts.Plain(b.HealthPoint))));
        // The two counts add up to the enabled bricks, so a view left over for a disabled brick
        // would fail here as well as a missing one.
        Assert.Equal(bricks.Count + screen.Session.World.AllBricks.Count(b => b.IsEnabled && !b.IsObjectiveKind), screen.View.BrickViewCount);
    }

    [Fact]
    public void DraggingShowsTheDottedGuideAndReleasingPlaysAVolleyToTheNextTurn()
    {
        var (headless, game) = Open(0);
        var session = game.StagePlay!.Session;
        var fire = session.BallFirePoint;
        // Positions are relative to the firing point, so the drag aims up and to the right
        // wherever that point lies.
        headless.PointerDown(fire + new Vector2(0.8f, 2f));
        headless.StepFrames(5);
        headless.PointerMove(fire + new Vector2(1.2f, 2f));
        headless.StepFrames(5);
        // A positive dash length is what sets the aiming guide apart from solid lines.
        Assert.Contains(headless.Renderer.Lines, l => l.DashLength > 0f);
        headless.PointerUp(fire + new Vector2(1.2f, 2f));
        // The release is only acted on by the following frame.
        headless.Step();
        Assert.Equal(QuarrowWorld.State.BallShooting, session.World.CurrentState);
        headless.StepFrames(20);
        // The red value picks out the balls among the circle sprites. Twenty frames give the
        // volley time to have some in the air.
        Assert.Contains(headless.Renderer.Sprites, s => s.Sprite == "shape/circle" && s.Color.R > 200);

        Assert.True(headless.RunUntil(() => session.World.CurrentState == QuarrowWorld.State.AllBallReady || session.IsGameOver, 20000));
        Assert.Equal(1, session.World.TurnCount);
    }

    [Fact]
    public void SpaceGathersAFlyingVolley()
    {
        var (headless, game) = Open(0);
        var session = game.StagePlay!.Session;
        session.OnFireShooting(Vector2.Normalize(new Vector2(0.4f, 1f)));
        headless.StepFrames(12);
        game.GatherKey();
        // Gathering leaves the shooting state at once, before any further frame, while the return
        // to readiness takes more frames.
        Assert.Equal(QuarrowWorld.State.None, session.World.CurrentState);
        Assert.True(headless.RunUntil(() => session.World.CurrentState == QuarrowWorld.State.AllBallReady, 3000));
    }

    [Fact]
    public void TheSpeedUpSignSaysFasterAtTheSecondStep()
    {
        // Held balls keep the volley going long enough for the speed to rise twice, which a normal
        // volley might not do.
        _launch = StageLaunch.Stage(0, balls: 30, hold: true).WaitForAim();
        var (headless, game) = (_launch.Headless, _launch.Game);
        var session = game.StagePlay!.Session;
        session.OnFireShooting(Vector2.Normalize(new Vector2(0.4f, 1f)));
        // The first sign is checked once the scale passes 1.5 and the second once it passes 2. The
        // extra step after each wait lets the new text be drawn.
        Assert.True(headless.RunUntil(() => session.Clock.TimeScale > 1.5f, 2000));
        headless.Step();
        Assert.True(headless.Renderer.HasText("Speed up!"));
        Assert.True(headless.RunUntil(() => session.Clock.TimeScale > 2f, 2000));
        headless.Step();
        Assert.True(headless.Renderer.HasText("Faster!"));
    }

    [Fact]
    public void TheNightLookHasItsOwnBackground()
    {
        var (headless, _) = Open(2, night: true);
        Assert.Equal(PlayfieldSkin.Night.Background, headless.Renderer.ClearColor);
    }

    public static TheoryData<string> NextRuns => ["retry", "next stage", "endless"];

    /// <summary>The danger band of a lost turn does not carry over into the next run's first turn.</summary>
    [Theory]
    [MemberData(nameof(NextRuns))]
    public void TheDangerBandIsGoneWhenTheNextRunStarts(string next)
    {
        var (headless, game) = Open(0);
        var screen = game.StagePlay!;
        // Switched on directly instead of losing a turn, which keeps the test independent of how a
        // stage plays out.
        screen.Session.Presenter.ShowWarning(true);
        headless.StepFrames(10);
        // Proves that the band can be recognised at all, otherwise its absence later would mean
        // nothing.
        Assert.Contains(headless.Renderer.NineSlices, IsDangerBand);
        Assert.True(headless.Renderer.HasText("Danger!"));

        switch (next)
        {
            case "retry": screen.StartStage(0); break;
            case "next stage": screen.StartStage(1); break;
            default: screen.StartEndless(); break;
        }

        headless.StepFrames(3);
        Assert.DoesNotContain(headless.Renderer.NineSlices, IsDangerBand);
        Assert.False(headless.Renderer.HasText("Danger!"));
    }

    /// <summary>
    /// Compares the colour with opacity levelled out, so the band is found at any stage of a fade,
    /// while a fully transparent one counts as gone.
    /// </summary>
    private static bool IsDangerBand(NineSliceDraw d) =>
        d.Color.A > 0 && d.Color.WithAlpha(1f) == PlayfieldSkin.Warning.WithAlpha(1f);
}
