/*
 * Checks the main menu by running the game in a test harness and looking at what the panel then
 * shows. Most tests go through Started, which puts values into the harness's data and player and
 * then runs start-up, so the menu is first set up from those values. They then take the panel from
 * app.Registry.MainMenuPanel and drive it with clicks, drags, wheel notches or direct calls.
 * Anything that scrolls, flies or fades needs frames stepped on app.Host before it is checked. The
 * plain sums, such as rows per stage count, are called on UIMainMenuPanel without a harness.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.Panels;

public sealed class MainMenuTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. setUp runs after the three stage
    /// values are written and before start-up, so it can override them as well as add to them.
    /// </summary>
    private static AppHarness Started(int stages, int unlocked, int lastPlayed, Action<AppHarness>? setUp = null)
    {
        var app = new AppHarness();
        app.Data.StageCount = stages;
        app.Player.UnlockedStageCount = unlocked;
        app.Player.LastPlayedStageIndex = lastPlayed;
        setUp?.Invoke(app);
        app.RunStartUp();
        return app;
    }

    /// <summary>
    /// Rows hold five stages and a part-filled row counts as a whole one: 103 stages make 20 full
    /// rows and one of three, so 21. No stages give no rows.
    /// </summary>
    [Theory]
    [InlineData(100, 20)]
    [InlineData(103, 21)]
    [InlineData(120, 24)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void EveryStageHasARow(int stages, int rows) => Assert.Equal(rows, UIMainMenuPanel.RowCountFor(stages));

    /// <summary>
    /// Sequential day 3 takes SequentialRewardBtn out of the row. With parade day 5 as well, both
    /// ParadeRewardBtn and ADFreeGoldBtn go, though MainMenuFreeGold is still true.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "BallShopBtn,SequentialRewardBtn,ParadeRewardBtn,ADFreeGoldBtn,ShareBtn,MoregameBtn")]
    [InlineData(3, 0, "BallShopBtn,ParadeRewardBtn,ADFreeGoldBtn,ShareBtn,MoregameBtn")]
    [InlineData(3, 5, "BallShopBtn,ShareBtn,MoregameBtn")]
    public void TheButtonRowClosesUpOverTheGiftsThatAreDone(int sequentialDay, int paradeDay, string shown)
    {
        using var app = Started(30, 1, 0, a =>
        {
            a.Player.TimedGiftDays = (sequentialDay, paradeDay);
            a.Player.MainMenuFreeGold = true;
        });
        var menu = app.Registry.MainMenuPanel!;
        menu.OnDayChanged();

        // Filtering the parent's children keeps their order, so the comparison below checks the
        // order of the buttons as well as which are shown.
        var row = menu.BallShopBtn.Node.Parent!.Children.Where(n => n.Active).ToList();
        Assert.Equal(shown, string.Join(",", row.Select(n => n.Name)));

        // Evenly spaced and centred: no hole where a hidden button was.
        var xs = row.Select(n => n.LocalPosition.X).ToList();
        // Pairs each position with the next, so six buttons give five gaps. Equal gaps alone would
        // still pass for a row pushed to one side, which is why the sum of the two outer positions
        // is checked too: -2 and 2 give 0, -1 and 3 do not.
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, step => Assert.Equal(steps[0], step, 3));
        Assert.Equal(0f, xs[0] + xs[^1], 3);
    }

    /// <summary>
    /// The factor is 9/16 divided by width/height, held to 1 at most. For 1536 by 2048 that is
    /// 0.5625 / 0.75 = 0.75, and a square gives 0.5625. 720 by 1280 is exactly 9:16, and the taller
    /// 1440 by 3040 would come out above 1, so both stay at 1.
    /// </summary>
    [Theory]
    [InlineData(1440, 3040, 1f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(1536, 2048, 0.75f)]
    [InlineData(1080, 1080, 0.5625f)]
    public void AScreenWiderThanNineBySixteenSqueezesTheBanner(int width, int height, float factor) =>
        Assert.Equal(factor, UIMainMenuPanel.ScaleFactorFor(width, height), 3);

    [Fact]
    public void AWideWindowLogsItsSqueezeOncePerSetup()
    {
        // The harness is left unstarted so that the canvas size can be changed before the title,
        // and after it the menu, is set up.
        using var app = new AppHarness(start: false);
        app.Host.Camera.CanvasWidth = 1536;
        app.Host.Camera.CanvasHeight = 2048;
        var entry = TitleSceneEntry.Start(app.Host.Loop, app.Services, TitleSceneEntry.BuildDefaultTitle(), 1536, 2048);
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 2000));
        Assert.Equal(1, app.ErrorCount("찌그러트리자"));
        Assert.Equal(1, app.ErrorCount("scaleFactor 0.75"));
        // A second Setup leaves the count at one, while ForceSetup runs the work again and adds a
        // second line.
        app.Registry.MainMenuPanel!.Setup();
        Assert.Equal(1, app.ErrorCount("찌그러트리자"));
        app.Registry.MainMenuPanel!.ForceSetup();
        Assert.Equal(2, app.ErrorCount("찌그러트리자"));
    }

    /// <summary>
    /// The top row is lastPlayed / 5 in whole numbers, less two, held between the first row and the
    /// furthest the list scrolls. Stage 7 is in row 1, which would give -1 and so becomes 0. Stage
    /// 119 would give 21, but the 24 rows stop scrolling at 18.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]     // row 0 less two is clamped to the first row
    [InlineData(7, 0)]
    [InlineData(57, 9)]    // row 11 less two
    [InlineData(119, 18)]  // row 23 less two, as far down as the list goes
    public void TheListOpensTwoRowsAboveTheLastPlayedStage(int lastPlayed, int topRow)
    {
        // With 121 unlocked of 120 stages, even the largest index used here, 119, lies inside the
        // unlocked range.
        using var app = Started(120, 121, lastPlayed);
        var menu = app.Registry.MainMenuPanel!;
        Assert.Equal(topRow, menu.StageList.TopDataIndex);
        // The clamped cases must still have the stage on screen: with row 18 on top, stage 119 in
        // row 23 is the sixth row down.
        Assert.NotNull(menu.StageButtonInView(lastPlayed));
    }

    [Fact]
    public void ScrollingThroughEveryStageReusesTheSameRowsAndReachesTheLastOne()
    {
        using var app = Started(123, 40, 0);
        var menu = app.Registry.MainMenuPanel!;
        var list = menu.StageList;
        // At most the rows that can overlap the view at once: 25 rows of stages are shown by these few.
        var fit = (int)MathF.Ceiling(list.ViewportSize.Y / UIStageSelectCellViewItemPanel.RowHeight) + 1;
        var seen = new HashSet<int>();
        var rowObjects = new HashSet<object>();
        var center = list.Node.WorldPosition;

        // Drag the list up a row and a half at a time until it reaches the end.
        for (var i = 0; i < 40; i++)
        {
            // The first pass reads the list as it opened, at row 0. Dragging before that could
            // scroll the first row away before its stages were noted.
            if (i > 0)
            {
                app.Host.Drag(center + new Vector2(0f, -2f), center + new Vector2(0f, 0.2f), 6);
                // Frames must pass after the drag for the list to move on and rebind its rows
                // before they are read.
                app.Host.StepSeconds(0.5);
            }

            foreach (var cell in list.ActiveCells)
            {
                var row = (UIStageSelectCellViewItemPanel)cell;
                rowObjects.Add(row);
                foreach (var button in row.StageButtons)
                {
                    // The last row has three stages for its five places, so hidden buttons are
                    // left out of the tally.
                    if (button.Node.Active)
                    {
                        seen.Add(button._stageDataIndex);
                    }
                }
            }

            // Reaching the end stops the loop early. If the list got stuck, the 40 passes would
            // run out and the comparison of seen stages below would fail, so the test cannot hang.
            if (list.ScrollPosition >= list.MaxScrollPosition)
            {
                break;
            }
        }

        // Compares the sorted set with 0 to 122, which catches a stage that was skipped as well as
        // an index past the end.
        Assert.Equal(Enumerable.Range(0, 123), seen.Order());
        Assert.InRange(menu.MadeRows.Count, 5, fit);
        // The rows the list says it made must be exactly the row objects met while scrolling, so
        // none was made and left unused, and none was swapped in unrecorded.
        Assert.Equal(menu.MadeRows.Cast<object>().ToHashSet(), rowObjects);

        // The last row holds the three stages past the last full row.
        var last = menu.RowInView(24)!;
        // Row 24 starts at stage 24 * 5 = 120, and only indices up to 122 exist.
        Assert.Equal([120, 121, 122], last.StageButtons.Where(b => b.Node.Active).Select(b => b._stageDataIndex));
        Assert.Equal(StageButtonState.Locked, last.StageButtons[0].State);
    }

    [Fact]
    public void ADragThatStartsOnAStageButtonScrollsInsteadOfStartingItAndTheListSnapsToARow()
    {
        using var app = Started(120, 121, 0);
        var menu = app.Registry.MainMenuPanel!;
        var list = menu.StageList;
        // Stage 6 sits in the second row, so the drag starts on a button that a tap would have
        // started.
        var from = menu.StageButton(6).Node.WorldPosition;
        app.Host.Drag(from, from + new Vector2(0f, 2.3f), 4);
        Assert.Equal(SceneState.Main, app.State);
        Assert.False(app.Calls.Has("Session.StartStage(6)"));
        // Gives the glide and the snap that follows time to finish. The checks after it describe
        // the list at rest.
        app.Host.StepSeconds(3);
        Assert.False(list.IsSnapping);
        Assert.True(list.Inertia);
        Assert.True(list.ScrollPosition > 2f);
        // At rest the scroll position must equal the offset of the top row, which means no row is
        // left cut at the upper edge.
        Assert.Equal(list.OffsetOf(list.TopDataIndex), list.ScrollPosition, 3);

        // The wheel moves a row per notch.
        var top = list.TopDataIndex;
        // A negative notch goes down the list. Two down and then one up leave it one row below
        // where it was, hence top + 1 at the end.
        app.Host.Wheel(list.Node.WorldPosition, -2f);
        app.Host.StepSeconds(0.5);
        Assert.Equal(top + 2, list.TopDataIndex);
        app.Host.Wheel(list.Node.WorldPosition, 1f);
        app.Host.StepSeconds(0.5);
        Assert.Equal(top + 1, list.TopDataIndex);

        // A plain tap still starts the stage.
        app.Click(menu.StageButton(top * 5).SelectBtn);
        // top was read before the wheel moved the list, so top * 5 is the first stage of that
        // earlier row: a top of 2 would be stage 10.
        Assert.Equal(SceneState.Game, app.State);
        Assert.Equal(top * 5, app.Player.LastPlayedStageIndex);
    }

    /// <summary>
    /// The three states follow from the unlocked count. With 13 unlocked, stages 0 to 11 are
    /// cleared, 12 is the next to play and 13 onwards are locked.
    /// </summary>
    [Fact]
    public void ButtonsShowStarsOfClearedStagesTheNextStageAndLocks()
    {
        using var app = Started(40, 13, 12, a =>
        {
            // Ranks run 0, 1, 2, 3 and round again, so stages 0, 4 and 8 are cleared with no
            // stars. They must still show as Cleared, which proves that the state does not come
            // from the stars.
            for (var i = 0; i < 12; i++)
            {
                a.Player.Ranks[i] = i % 4;
            }
        });
        var menu = app.Registry.MainMenuPanel!;
        for (var k = 0; k < 20; k++)
        {
            var button = menu.StageButton(k);
            var expected = k < 12 ? StageButtonState.Cleared : k == 12 ? StageButtonState.Current : StageButtonState.Locked;
            Assert.Equal(expected, button.State);
            Assert.Equal(k < 12 ? k % 4 : 0, button.StageRankStars.Count(s => s.Active));
            Assert.Equal(expected == StageButtonState.Locked, button.LockIconImage.Active);
            // A hidden label and an empty one both count as no number. The number shown is one
            // more than the index, so stage 12 reads "13".
            Assert.Equal(expected == StageButtonState.Locked ? "" : (k + 1).ToString(), button.StageText.Active ? button.StageText.Text : "");
        }
    }

    /// <summary>
    /// The gauge is stars / required, held to 1: 12 / 30 fills 0.4 and 45 / 30 fills 1, while the
    /// text still reads "45/30". The button appears from equality, 30 of 30, and its off image is
    /// shown exactly when the button is not.
    /// </summary>
    [Theory]
    [InlineData(12, 30, 0.4f, false)]
    [InlineData(30, 30, 1f, true)]
    [InlineData(45, 30, 1f, true)]
    [InlineData(0, 30, 0f, false)]
    public void TheStarGaugeFillsAndTheRewardButtonShowsFromTheRequirement(int stars, int required, float fill, bool button)
    {
        using var app = Started(40, 3, 0, a =>
        {
            a.Player.Stars = stars;
            a.Data.StarRewardRequireCount = required;
        });
        var menu = app.Registry.MainMenuPanel!;
        Assert.Equal($"{stars}/{required}", menu.StarRewardText.Text);
        Assert.Equal(fill, menu.StarRewardBarValue, 3);
        Assert.Equal(button, menu.CurrencyStarRewardBtn.Node.ActiveInHierarchy);
        Assert.Equal(!button, menu.CurrencyStarRewardOffImage.ActiveInHierarchy);
    }

    /// <summary>
    /// The icon count does not grow in step with the quantity. One item and three balls fly one
    /// icon each, but 20 items show 7, and 250 and 2000 of currency show 5 and 10.
    /// </summary>
    [Theory]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.Currency, 0, 250, 5)]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.Currency, 0, 2000, 10)]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.GameItem, 0, 1, 1)]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.GameItem, 0, 20, 7)]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.BallInventory, 0, 3, 3)]
    public void RewardsFlyWithTheirNumberOfIcons(Quarrow.Game.Player.UnifiedInventoryItemType type, int subType, int quantity, int icons)
    {
        var info = new UserRewardInfo(new Quarrow.Game.Player.PackedUnifiedInventoryItem(type, "X", quantity), subType, quantity, default, default);
        Assert.Equal(icons, UIMainMenuPanel.RewardIconCount(info));
    }

    [Fact]
    public void AGoldRewardQueuedByAnotherScreenCountsTheGoldUpOnceItsIconsArrive()
    {
        using var app = Started(40, 3, 0);
        var menu = app.Registry.MainMenuPanel!;
        Assert.Equal("200", menu.GoldQuantityText.Text);
        // The test gives the gold itself, 200 + 250 = 450, before queuing the reward that brings
        // the counter up to it.
        app.Player.Gold = 450;
        var launched = 0;
        // Takes the place of the flight: each launch is counted and reported as landed at once, so
        // no flying time has to be stepped through. The callback may be null.
        menu.LaunchRewardIcon = (_, arrive) =>
        {
            launched++;
            arrive?.Invoke();
        };
        try
        {
            menu.DoUserRewardDirector(new UserRewardInfo(new Quarrow.Game.Player.PackedUnifiedInventoryItem(Quarrow.Game.Player.UnifiedInventoryItemType.Currency, "0", 250), 0, 250, default, default));
            app.Host.StepSeconds(0.5);
        }
        finally
        {
            menu.LaunchRewardIcon = null;
        }

        // Five is the number of icons for 250 of currency, so the hook was called once per icon.
        Assert.Equal(5, launched);
        Assert.Equal("450", menu.GoldQuantityText.Text);
        Assert.Equal("+250", menu.LastGoldIncrease);
    }

    /// <summary>
    /// Gold and items fly as their own pictures to the gold counter, which pulses as each lands; arriving gold shows
    /// its "+N" note by the counter.
    /// </summary>
    [Theory]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.Currency, "0", 250, "ui/coin", "+250")]
    [InlineData(Quarrow.Game.Player.UnifiedInventoryItemType.GameItem, "ITM002", 2, "ui/item_laser", null)]
    public void RewardsFlyToTheGoldCounterWhichPopsWhenTheyLand(Quarrow.Game.Player.UnifiedInventoryItemType type, string id, int quantity, string picture, string? note)
    {
        using var app = Started(40, 3, 0);
        var menu = app.Registry.MainMenuPanel!;
        var effects = app.Registry.GameMainPanel!.Popups.Effects;
        // Only the currency case adds gold. The item case leaves the player's gold alone, and so
        // must show no gold note.
        if (type == Quarrow.Game.Player.UnifiedInventoryItemType.Currency)
        {
            app.Player.Gold += quantity;
        }

        // Starts three units below the menu's centre, which gives the icons a distance to cover
        // before they land.
        var from = menu.Node.WorldPosition + new System.Numerics.Vector2(0f, -3f);
        menu.DoUserRewardDirector(new UserRewardInfo(new Quarrow.Game.Player.PackedUnifiedInventoryItem(type, id, quantity), 0, quantity, new System.Numerics.Vector3(from, 0f), default));
        // At this moment the icons must be drawn but not yet landed, so the counter is still at
        // its normal size.
        app.Host.StepSeconds(0.3);
        Assert.Contains(app.Host.Renderer.Sprites, d => d.Sprite == picture);
        Assert.Equal(1f, menu.GoldBtnCanvas.LocalScale.X);

        Assert.True(app.Host.RunUntil(() => effects.ArrivedCount > 0, 600), "no icon arrived");
        Assert.True(menu.GoldBtnCanvas.LocalScale.X > 1.05f, "the counter did not pop");
        app.Host.Step();
        // In the item case there is no note, so the text that a wrong note would have, "+2", is
        // built here and checked to be absent.
        var noteText = note ?? "+" + quantity;
        Assert.Equal(note is not null, app.Host.Renderer.HasText(noteText));
        app.Host.StepSeconds(2);
        Assert.Equal(1f, menu.GoldBtnCanvas.LocalScale.X);
        Assert.False(app.Host.Renderer.HasText(noteText));
    }

    [Fact]
    public void TheGoldCounterCanBeLiftedAboveAPopupAndPutBack()
    {
        using var app = Started(40, 3, 0);
        var menu = app.Registry.MainMenuPanel!;
        var settings = app.Registry.SettingPanel!;
        settings.Activate();
        settings.Open();
        // One point serves for the three hit tests, so only what lies on top at that point changes
        // between them. The open settings must cover the button first, or the lift would prove
        // nothing.
        var gold = menu.GoldShopBtn.Node.WorldPosition;
        Assert.NotSame(menu.GoldShopBtn.Hit, app.Host.Loop.Input.HitTest(gold));
        menu.OverayGoldBtn(true);
        Assert.Same(menu.GoldShopBtn.Hit, app.Host.Loop.Input.HitTest(gold));
        menu.OverayGoldBtn(false);
        Assert.False(menu.IsGoldBtnOverlaid);
        Assert.NotSame(menu.GoldShopBtn.Hit, app.Host.Loop.Input.HitTest(gold));
    }

    [Fact]
    public void TheScreenFollowsASkinChangedInAGame()
    {
        using var app = Started(40, 3, 0, a => a.Player.SelectedSkinIndex = 1);
        var menu = app.Registry.MainMenuPanel!;
        var cover = (Quarrow.Engine.Scenes.NineSliceNode)menu.Node.Find("Header/Cover")!;
        var title = (Quarrow.Engine.Scenes.TextNode)menu.Node.Find("Header/Title")!;
        Assert.Equal(SceneStateManager.DarkSkinColor, cover.Color);
        Assert.Equal(UIStyle.Paper, title.Color);

        app.Player.SelectedSkinIndex = 0;
        // The new skin is taken up when the change to Main is announced. The menu and the camera
        // are then both checked, since the background colour has to match the header.
        app.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
        Assert.Equal(SceneStateManager.LightSkinColor, cover.Color);
        Assert.Equal(UIStyle.Ink, title.Color);
        Assert.Equal(SceneStateManager.LightSkinColor, app.Registry.MainCamera.ClearColor);
    }
}
