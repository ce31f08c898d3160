/*
 * Exercises the game screen's small effects one at a time: an icon that flies to a target, a light
 * that runs round a button, the summing of reward packages and a floating number. The moving
 * effects are added to a headless host's scene and driven by stepping its time, and their end is
 * seen through counters raised by the callbacks given to Open and Init. Reward sums and the
 * composed text are static calls and need no host.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.GameScreen;

public class GameEffectsTests
{
    [Theory]
    [InlineData(1u, 0f, 2f, 2.6f, -5.5f)]
    [InlineData(2u, 0f, 2f, -3f, -4f)]
    [InlineData(3u, -2f, -1f, 2.4f, 5.9f)]
    [InlineData(4u, 1f, 0f, 1f, -0.5f)]
    public void AFlyingIconRisesForItsLaunchThenHomesAndLandsExactlyOnItsTargetEvenBelowItsStart(uint seed, float fx, float fy, float tx, float ty)
    {
        var host = new HeadlessHost();
        host.Loop.Services.Register(new GameRandom(seed));
        var item = host.Scene.AddChild(new UserRewardItem());
        var from = new Vector2(fx, fy);
        var target = new Vector2(tx, ty);
        var landed = 0;
        var returned = 0;
        item.Open(from, target, GameSprites.Coin, () => landed++, _ => returned++);

        // The throw goes up first, whatever the side.
        host.StepSeconds(0.2);
        Assert.True(item.Position.Y > fy);
        Assert.Equal(0, item.StateNumber);
        // 0.9 s after Open the launch (state 0) is over and the icon is homing (state 1).
        host.StepSeconds(0.7);
        Assert.Equal(1, item.StateNumber);

        Assert.True(host.RunUntil(() => landed > 0, 600));
        // No tolerance is allowed, so the last step has to put the icon on the target itself and
        // not merely near it.
        Assert.Equal(target, item.Position);
        Assert.Equal(target, item.LocalPosition);
        Assert.Equal((1, 1), (landed, returned));
        host.StepSeconds(0.5);
        Assert.Equal(1, landed);
    }

    /// <summary>
    /// The button is 2 by 1, so a lap is 6 units from the top left corner (-1, 0.5). Distance 4.0
    /// uses up the top (2) and the right side (1), then goes 1 along the bottom to (0, -0.5). A
    /// corner belongs to the edge that starts there: 2.0 is edge 1, and 6.0 and 606.0 are edge 0
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, -0.5f, 0.5f)]
    [InlineData(2.5f, 1, 1f, 0f)]
    [InlineData(4.0f, 2, 0f, -0.5f)]
    [InlineData(2.0f, 1, 1f, 0.5f)]
    [InlineData(6.0f, 0, -1f, 0.5f)]
    [InlineData(6.0f + 600f, 0, -1f, 0.5f)]
    [InlineData(5.5f, 3, -1f, 0f)]
    public void TheBorderLightRunsClockwiseAndEndsEachStepOnTheBorder(float distance, int edge, float x, float y)
    {
        var host = new HeadlessHost();
        var node = host.Scene.AddChild(new Node("Button"));
        var lead = node.AddBehaviour(new UIButtonParticleLead(new Vector2(2f, 1f)));

        lead.Advance(distance);

        Assert.Equal(edge, lead.RectState);
        Assert.Equal(x, lead.LightPosition.X, 3);
        Assert.Equal(y, lead.LightPosition.Y, 3);
    }

    [Fact]
    public void RewardPackagesSumByKeyAndDispatchGoldAndItemsOnceEach()
    {
        var sums = new Dictionary<string, int>();
        RewardItem.AccumateWith(new Dictionary<string, int> { ["gold"] = 100, ["ITM002"] = 1 }, sums);
        RewardItem.AccumateWith(new Dictionary<string, int> { ["gold"] = 50, ["BAL003"] = 1 }, sums);
        var calls = new List<string>();

        RewardItem.DispatchWith(sums, g => calls.Add($"gold {g}"), (k, n) => calls.Add($"{k} {n}"));
        // Null callbacks must be accepted. BAL003 is summed but reaches neither callback.
        RewardItem.DispatchWith(sums, null, null);

        Assert.Equal(["gold 150", "ITM002 1"], calls);
        Assert.Equal(1, sums["BAL003"]);
    }

    [Theory]
    [InlineData(5, true, "+5")]
    [InlineData(5, false, "5")]
    [InlineData(0, true, "+0")]
    public void AFloatingNumberShowsItsPlusOnlyWhenAsked(long value, bool plus, string text) =>
        Assert.Equal(text, ScoreTextInst.Compose(value, plus));

    [Fact]
    public void AFloatingNumberGivesItselfBackOnceItHasFaded()
    {
        var host = new HeadlessHost();
        var inst = host.Scene.AddChild(new ScoreTextInst());
        var back = 0;
        inst.Init("+5", Vector2.Zero, Quarrow.Engine.Rendering.Color32.White, _ => back++);
        host.StepSeconds(ScoreTextInst.LifeSeconds * 0.4);
        Assert.Equal(1f, inst.Alpha);
        Assert.True(inst.LocalPosition.Y > 0f);
        host.StepSeconds(ScoreTextInst.LifeSeconds);
        Assert.Equal(1, back);
    }
}
