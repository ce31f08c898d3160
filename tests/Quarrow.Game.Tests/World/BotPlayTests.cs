using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

/// <summary>
/// The headless bot on the shipped hand-made stages: a guard for physics changes (a fault that lets balls through
/// bricks, loses them or stalls a volley shows up as a stage the bot no longer clears or a run that differs).
/// </summary>
public class BotPlayTests
{
    private static readonly Lazy<GameContent> _content = new(() => new GameContent(DataManager.DefaultDataFolder));

    /// <summary>Plain bricks, anchors with shields, bombs, lasers, warp, wide and tall bricks, and the stage that mixes them.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(19)]
    [InlineData(20)]
    public void TheBotClearsTheStageWithinItsBallsAndRepeatsTheRunForTheSameSeed(int number)
    {
        var content = _content.Value;
        var stage = content.Variants[0][number - 1];
        var first = new StageBot(content.Catalog, content.Ball, 1001).PlayStage(stage, content.Map(stage));
        var again = new StageBot(content.Catalog, content.Ball, 1001).PlayStage(stage, content.Map(stage));

        Assert.True(first.Cleared, $"stage {number}: {first}");
        Assert.InRange(first.Stars, 1, 3);
        Assert.True(first.Score >= 10, $"stage {number}: score {first.Score}");
        Assert.Equal(first, again);
    }

    /// <summary>
    /// The look-ahead plays the board's snapshot in a second session; on stages without random deflections the
    /// copy's volley must end exactly as the real one does (same bricks, points, shield phases, stock and score),
    /// also with the iron block an item put down that turn.
    /// </summary>
    [Theory]
    [InlineData(2, 30f, false)]
    [InlineData(4, -20f, false)]
    [InlineData(5, 15f, false)]
    [InlineData(7, 12f, false)]
    [InlineData(8, 25f, false)]
    [InlineData(11, -45f, false)]
    [InlineData(18, 60f, false)]
    [InlineData(4, -20f, true)]
    [InlineData(11, 5f, true)]
    public void ABoardsSnapshotPlaysTheNextVolleyAsTheRealBoardDoes(int number, float angle, bool ironBlock)
    {
        var content = _content.Value;
        var stage = content.Variants[0][number - 1];
        var real = new HeadlessGame(content.Catalog, content.Ball, 3, new MemoryProgressStore(gold: 0, itemsEach: 1));
        Assert.Equal(VolleyEnd.Ready, real.StartStage(stage, content.Map(stage)));

        // Volleys first, so the copy starts from a board that has moved (shields in another phase) and a firing
        // point off the centre.
        Assert.Equal(VolleyEnd.Ready, real.Fire(-angle));
        Assert.Equal(VolleyEnd.Ready, real.Fire(angle / 2f));
        if (ironBlock)
        {
            Assert.True(real.Session.UseGameItem(GameItemIds.TypeIronBlock));
            Assert.Equal(VolleyEnd.Ready, real.Settle());
        }

        var snapshot = BoardSnapshot.Take(real.World);
        Assert.Equal(ironBlock, snapshot.IronBlock is not null);
        var copy = new HeadlessGame(content.Catalog, content.Ball, 3);
        Assert.Equal(VolleyEnd.Ready, copy.StartFrom(new StageData { ID = "COPY", BallCount = real.Session.BallCount, Star2Score = 1, Star3Score = 2 }, snapshot));
        Assert.Equal(Board(real), Board(copy));
        Assert.Equal(real.World.Items.IronBlock?.EndPosition, copy.World.Items.IronBlock?.EndPosition);

        var frames = copy.Frames;
        var realEnd = real.Fire(angle);
        var copyEnd = copy.Fire(angle);
        Assert.True(copy.Frames - frames > 60, $"the copy's volley flew {copy.Frames - frames} frames");

        Assert.Equal(realEnd, copyEnd);
        Assert.Equal(Board(real), Board(copy));
        Assert.Equal(real.Session.BallCount, copy.Session.BallCount);
        Assert.Equal(real.World.Score, copy.World.Score);
        Assert.Equal(real.World.TurnCount, copy.World.TurnCount);
        Assert.Equal(real.Session.BallFirePoint.X, copy.Session.BallFirePoint.X, 3);
    }

    /// <summary>
    /// A wall of strong bricks one row above the bottom and three balls: no aim saves the next drop, so with items
    /// the bot reaches for one before it fires, and with gold it takes the losing volley back while its last ball
    /// flies. Without either it simply loses.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 0L)]
    [InlineData(0, 600L)]
    public void ALostBoardMakesTheBotUseItemsAndUndoWhenItHasThem(int itemsEach, long gold)
    {
        var content = _content.Value;
        var cells = new StageMapBlockData?[11, 13];
        for (var x = 0; x < 11; x++)
        {
            cells[x, 1] = new StageMapBlockData { DataID = "BLK001", DataObjectIndex = x, HorzIndex = x, VertIndex = 1, HealthPoint = 400, BlockColorID = "BKC001" };
        }

        var stage = new StageData { ID = "WALL", BallCount = 3, Star2Score = 100, Star3Score = 200 };
        var result = new StageBot(content.Catalog, content.Ball, 7, new BotOptions { ItemsEach = itemsEach, UndoGold = gold })
            .PlayStage(stage, new StageMapData { StageID = "WALL", Blocks = cells });

        Assert.False(result.Cleared, result.ToString());
        Assert.Equal(itemsEach > 0, result.ItemsUsed > 0);
        Assert.InRange(result.ItemsUsed, 0, itemsEach * 4);
        Assert.Equal(gold > 0 ? (int)(gold / Constant.UndoTurnGoldQuantity) : 0, result.Undos);
    }

    private static string Board(HeadlessGame g) =>
        string.Join(";", g.World.AllBricks.Where(b => !b.IsDestroying && !b.IsRemoved).Select(b => $"{b.DataID}@{b.HorzIndex},{b.VertIndex}:{b.HealthPoint}{(b.IsShieldKind ? (b.IsShieldOpen ? " open" : " closed") : "")}").Order(StringComparer.Ordinal));
}
