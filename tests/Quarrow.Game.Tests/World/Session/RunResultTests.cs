/*
 * Tests the rules applied when a run ends, along with the analytics built from it and the day and
 * night skins. StageResultRules turns a score into a star rank, then records the clear in the
 * progress list and returns the medals earned. RunAnalytics.Build fills a caller's dictionary from
 * the play record and tracks the highest stage played. These tests call the rules directly,
 * without a session.
 */
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class RunResultTests
{
    [Theory]
    [InlineData(200, 3)]
    [InlineData(199, 2)]
    [InlineData(100, 2)]
    [InlineData(99, 1)]
    [InlineData(0, 1)]
    public void StarRankAtTheThresholds(int score, int rank) => Assert.Equal(rank, StageResultRules.StarRank(score, 100, 200));

    [Fact]
    public void ClearingStageSevenWhenTheListEndsAtStageFourFillsTheGapWithRankOne()
    {
        var list = Enumerable.Range(0, 4).Select(i => new StageProgressEntry { StageIndex = i, StageID = $"S{i}", ClearCount = 1, ClearRank = 3 }).ToList();

        // The list covers indexes 0 to 3 and the clear is for index 6, so 4 and 5 are added as
        // cleared once at rank 1. Each added entry pays its rank in medals: 1 + 1 + 3 = 5.
        var medals = StageResultRules.RecordClear(list, 6, 3, i => $"S{i}");

        Assert.Equal(1 + 1 + 3, medals);
        Assert.Equal(7, list.Count);
        Assert.Equal([(4, "S4", 1, 1), (5, "S5", 1, 1), (6, "S6", 1, 3)], list.Skip(4).Select(e => (e.StageIndex, e.StageID!, e.ClearCount, e.ClearRank)));
    }

    [Theory]
    [InlineData(2, 1, 0, 2)] // lower rank: kept, no medals
    [InlineData(2, 2, 0, 2)]
    [InlineData(1, 3, 2, 3)] // better rank: the difference
    public void ReplayingAClearedStageCountsTheClearAndPaysOnlyTheImprovement(int oldRank, int newRank, int medals, int keptRank)
    {
        var list = new List<StageProgressEntry> { new() { StageIndex = 0, StageID = "S0", ClearCount = 4, ClearRank = oldRank } };

        // The clear count always goes from 4 to 5. Medals are the new rank minus the old, never
        // below 0, and the better rank is kept: 1 to 3 pays 2, while 2 to 1 pays nothing.
        Assert.Equal(medals, StageResultRules.RecordClear(list, 0, newRank, _ => "S0"));
        Assert.Equal((5, keptRank), (list[0].ClearCount, list[0].ClearRank));
    }

    [Fact]
    public void FirstPlayParametersLeadAndMoveTheHighestStagePlayed()
    {
        var store = new MemoryProgressStore();
        // The highest stage so far is index 8, so playing index 9 is a first play and moves the
        // stored value to 9.
        store.SetLogValue("StageLastTouchIndex", 8);
        store.PlayRecord.LastChanceCount = 2;
        store.PlayRecord.Item2UseCount = 1;
        store.PlayRecord.UseFirstChance = true;
        var p = new Dictionary<string, string>();

        Assert.True(RunAnalytics.Build(p, store, 9, isSuccess: true, score: 1234));
        Assert.Equal(9, store.GetLogValue("StageLastTouchIndex"));
        // Stage parameters carry the level as shown to players, index 9 plus 1, and so does
        // UseFirstChance. Counters that are still zero, such as Item1UseCount, are left out.
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["StageTotal_First"] = "10", ["StageWin_First"] = "10", ["StageTotal"] = "10", ["StageWin"] = "10", ["StageScore"] = "1234",
                ["UseFirstChance"] = "10", ["LastChanceCount"] = "2", ["Item2UseCount"] = "1",
            },
            p);

        // The same stage again is no longer a first play, and a loss names the level as lost.
        Assert.False(RunAnalytics.Build(p, store, 9, isSuccess: false, score: 5));
        Assert.Equal("10", p["StageLose"]);
        Assert.False(p.ContainsKey("StageTotal_First"));
        Assert.False(p.ContainsKey("StageScore"));
    }

    [Fact]
    public void MilestoneNamesUseFourDigits()
    {
        // Only chosen levels have a name: 10 has one and 11 does not, 30 in all.
        Assert.Equal("stage_0010", RunAnalytics.AFEventStageDict[10]);
        Assert.Equal("stage_4000", RunAnalytics.AFEventStageDict[4000]);
        Assert.False(RunAnalytics.AFEventStageDict.ContainsKey(11));
        Assert.Equal(30, RunAnalytics.AFEventStageDict.Count);
    }
}

public class GameSkinTests
{
    [Theory]
    [InlineData(0, "#ECE5D1")]
    [InlineData(1, "#1F2427")]
    [InlineData(7, "#FFFFFF")]
    public void TheCameraBackgroundFollowsTheSavedSkin(int index, string hex) =>
        Assert.Equal(Quarrow.Engine.Rendering.Color32.FromHex(hex), GameSkinManager.CameraBackground(index));

    /// <summary>
    /// Each registered entry holds a setter and its day and night values. UpdateSkin calls the
    /// setter with the value of the chosen skin, so the two locals show what an element would
    /// receive.
    /// </summary>
    [Fact]
    public void ASkinChangeReachesEveryRegisteredElement()
    {
        var skins = new GameSkinManager();
        string? sprite = null;
        var color = default(Quarrow.Engine.Rendering.Color32);
        skins.SkinImages.Add(new AssetSkinEntry<string>(v => sprite = v, "day.png", "night.png"));
        skins.SkinTextColors.Add(new AssetSkinEntry<Quarrow.Engine.Rendering.Color32>(v => color = v, GameSkinManager.SkinDay_GameBG, GameSkinManager.SkinNight_GameBG));

        skins.UpdateSkin(GameSkinManager.FromIndex(1));

        Assert.Equal(("night.png", GameSkinManager.SkinNight_GameBG), (sprite, color));
        skins.UpdateSkin(GameSkinManager.SkinType.Day);
        Assert.Equal("day.png", sprite);
    }
}
