/*
 * Works the game screen's controls on the headless host and checks what they change: the lower
 * strips, the aiming slider, undo, the item shop, pause, tutorials, the first chance video, the
 * day and night skin, and the reaction to lost focus. Apart from the plain slider mapping, a test
 * builds its own GameScreenHarness with the stage, gold and video behaviour its case needs, acts
 * through clicks, taps or pointer calls, and lets frames run before it looks. A volley is over
 * when IsAimEnabled is true again, and KeepBallsInFlight holds one in the air where a test has to
 * act during it. The time scale lives on the loop's clock, and the harness puts it back to 1 when
 * disposed.
 */
using Quarrow.Game.App;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.GameScreen;

/// <summary>The game screen's controls and in-game popups, pressed the way a player presses them.</summary>
public sealed class GameScreenHudTests
{
    [Fact]
    public void TheGoldCounterPulsesAsGoldLandsAndSettlesBackToItsSize()
    {
        using var h = new GameScreenHarness();
        var effects = h.Popups.Effects;
        // ArrivedCount keeps growing over the run, so arrivals are measured against its value
        // before the flight.
        var before = effects.ArrivedCount;
        effects.FlyGold(Vector2.Zero, 50);
        Assert.True(h.Headless.RunUntil(() => effects.ArrivedCount >= before + 5, 600));
        // Read in the very frame the wait ends, while the pulse is still on; a second later it has
        // died away.
        Assert.True(h.Hud.GoldBtn.Node.LocalScale.X > 1.01f);

        h.Headless.StepSeconds(1.0);
        Assert.Equal(1f, h.Hud.GoldBtn.Node.LocalScale.X, 2);
    }

    [Fact]
    public void TheLowerStripAimsBetweenVolleysAndGathersWhileOneFlies()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        Assert.True(h.Hud.IsAimStripShown);
        Assert.False(h.Hud.IsGatherStripShown);
        Assert.All(h.Hud.ItemButtons, b => Assert.True(b.Node.ActiveInHierarchy));

        // Holding the balls up keeps the volley from ending by itself while the strips are
        // checked. The hold is lifted before GatherBtn is pressed so that the volley can end and
        // aiming can return.
        h.Session.World.KeepBallsInFlight = true;
        h.Session.OnFireShooting(new Vector2(0.2f, 1f));
        h.Headless.StepSeconds(0.5);
        Assert.True(h.Hud.IsGatherStripShown);
        Assert.False(h.Hud.IsAimStripShown);
        h.Session.World.KeepBallsInFlight = false;
        h.Click(h.Hud.GatherBtn);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 2000));
        Assert.True(h.Hud.IsAimStripShown);
    }

    /// <summary>The danger sign under the board stays clear of the aiming strip's buttons, whichever of them show.</summary>
    [Theory]
    [InlineData(StandInVideoBehaviour.AlwaysReady)]
    [InlineData(StandInVideoBehaviour.NeverReady)]
    public void TheDangerSignSitsBetweenTheBoardAndTheAimingStrip(StandInVideoBehaviour video)
    {
        using var h = new GameScreenHarness(stage: 2, video: video);
        h.Session.Presenter.ShowWarning(true);
        h.Headless.StepFrames(30);
        var sign = h.Screen.View.FindChild("WarningSign")!;
        var triangle = (SpriteNode)sign.FindChild("Triangle")!;
        // At the top of its pulse the sign is 6 % larger than drawn at rest.
        var half = triangle.Size.Y * 1.06f / 2f;
        // Which of these buttons show depends on the video behaviour, so only the active ones
        // count, and the tallest reach among them sets the limit.
        UIButton[] strip = [h.Hud.FirstChanceBtn, h.Hud.ToggleShootingScrollbarBtn, .. h.Hud.ItemButtons];
        var shown = strip.Where(b => b.Node.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        // A button's position is its centre, so half the height of its hit area is added to get
        // its top edge.
        var stripTop = shown.Max(b => b.Node.WorldPosition.Y + (b.Hit.Size.Y / 2f));
        Assert.True(sign.WorldPosition.Y - half > stripTop, $"the sign reaches down to {sign.WorldPosition.Y - half}, the strip up to {stripTop}");
        Assert.True(sign.WorldPosition.Y + half < h.Session.Layout.FloorTop, "the sign reaches into the board");
    }

    /// <summary>
    /// The mapping is a straight line through the middle of the slider: (0.25 - 0.5) × 170 = -42.5,
    /// with negative angles to the left.
    /// </summary>
    [Theory]
    [InlineData(0f, -85f)]
    [InlineData(0.25f, -42.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 42.5f)]
    [InlineData(1f, 85f)]
    public void TheSliderMapsItsValueOnto85DegreesEitherSide(float ratio, float degrees) =>
        Assert.Equal(degrees, UIGameMainPanel.SliderAngle(ratio), 3);

    [Fact]
    public void AimingWithTheSliderFiresWhereItPointsWhenReleased()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        // This button swaps the item buttons for the slider, which has to be on screen before it
        // can be pressed.
        h.Click(h.Hud.ToggleShootingScrollbarBtn);
        Assert.False(h.Hud.IsShootingItems);
        var area = h.Hud.BallControllerArea;

        // A quarter along the slider: 42.5 degrees to the left.
        var at = area.Node.WorldPosition + new Vector2(-UIGameMainPanel.SliderHalfWidth * 0.5f, 0f);
        h.Headless.PointerDown(at);
        h.Headless.StepFrames(3);
        Assert.True(h.Hud.IsPointerDown);
        Assert.True(h.Session.DragController.IsDotLineVisible);
        Assert.Equal(-42.5f, h.Hud.LerpValue, 2);
        h.Headless.PointerUp(at);
        h.Headless.Step();

        // Aiming being off after the release is the sign that the shot was fired.
        Assert.False(h.Session.IsAimEnabled);
        var dir = h.Session.DragController.Direction;
        // The angle is measured from straight up, so the sine gives X and the cosine gives Y:
        // about (-0.676, 0.737) here.
        Assert.Equal(-MathF.Sin(42.5f * MathF.PI / 180f), dir.X, 3);
        Assert.Equal(MathF.Cos(42.5f * MathF.PI / 180f), dir.Y, 3);
    }

    [Fact]
    public void APopupThatOpensDuringAnAimCancelsIt()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        var fire = h.Session.BallFirePoint;
        h.Headless.PointerDown(fire + new Vector2(0.5f, 2f));
        h.Headless.StepFrames(3);
        Assert.True(h.Session.DragController.IsBegin);

        // The pause opens while the pointer is still down, which is the moment the aim has to be
        // dropped.
        h.Hud.OnClickPauseBtn();
        h.Headless.Step();
        Assert.False(h.Session.DragController.IsBegin);
        h.Headless.PointerUp(fire + new Vector2(0.5f, 2f));
        h.Headless.Step();
        // The late release must not fire: aiming would be off if a volley had started.
        Assert.True(h.Session.IsAimEnabled);
    }

    /// <summary>
    /// Here the exact price is enough, unlike the gold continue: 200 buys the undo and leaves 0,
    /// while 199 is refused and kept.
    /// </summary>
    [Theory]
    [InlineData(199, false, 199)]
    [InlineData(200, true, 0)]
    public void UndoCosts200GoldAndIsNotOfferedBelowIt(long gold, bool undone, long goldAfter)
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady, gold: gold);
        // An undo needs a turn under way, so the volley is kept from ending before the button is
        // pressed.
        h.Session.World.KeepBallsInFlight = true;
        h.Session.OnFireShooting(new Vector2(0.2f, 1f));
        h.Headless.StepSeconds(0.5);
        Assert.Equal(undone, h.Hud.UndoTurnBtn.Interactable);
        h.Hud.UndoTurnBtn.Press();
        // Calling the handler directly goes round the button's Interactable state, so at 199 gold
        // the handler has to refuse by itself.
        h.Hud.OnClickUndoTurnBtn();
        Assert.Equal(undone, h.Session.IsUndoProcessing);
        Assert.Equal(goldAfter, h.Wallet.Gold);
    }

    [Fact]
    public void AnItemAtZeroOpensTheItemShopWhereTheExactPriceBuysOne()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady, gold: 0);
        // Takes away more than is held. The count stops at 0 and does not go negative, or the
        // purchase below could not bring it to exactly 1.
        h.Wallet.AddItem(GameItemIds.ThunderBolt, -99);
        h.Click(h.Hud.ItemButtons[3]);
        var shop = h.Popups.ItemPurchase;
        Assert.True(shop.IsOpen);
        // The price is read from the shop, so the test holds if prices change. Index 3 is the same
        // item on the strip and in the shop.
        var price = shop.Price(3);

        h.Click(shop.BuyButtons[3]);
        Assert.Equal(0, h.Wallet.GetItemCount(GameItemIds.ThunderBolt));
        Assert.Equal(GameText.Get(h.Headless.Loop.Services.Get<Localization>(), "COMMON_40"), h.Popups.LastToast);

        h.Wallet.AddGold(price);
        h.Click(shop.BuyButtons[3]);
        Assert.Equal(1, h.Wallet.GetItemCount(GameItemIds.ThunderBolt));
        Assert.Equal(0, h.Wallet.Gold);
    }

    [Fact]
    public void APurchaseShortOfGoldOpensTheGoldShopAndTheNoteIsDrawnAboveIt()
    {
        // With mainShop set, the harness leaves OpenShopAction in place, so the failed purchase
        // really opens the gold shop.
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady, gold: 0, mainShop: true);
        h.Wallet.AddItem(GameItemIds.ThunderBolt, -99);
        h.Click(h.Hud.ItemButtons[3]);
        h.Click(h.Popups.ItemPurchase.BuyButtons[3]);
        var shop = SceneInstanceManager.Of(h.Headless.Loop.Services)!.ShopPanel!;
        Assert.True(shop.IsInStack);
        h.Headless.StepSeconds(0.5);

        var texts = h.Headless.Loop.Services.Get<Localization>();
        var order = h.Headless.Renderer.DrawOrder.ToList();
        // Later draws cover earlier ones, so the last place of each text is compared. A text that
        // was not drawn gives -1: the shop's title is checked for that first, and a missing note
        // then fails the comparison.
        var note = order.LastIndexOf(GameText.Get(texts, "COMMON_40"));
        var shopTitle = order.LastIndexOf(GameText.Get(texts, "UI_SHOP"));
        Assert.True(shopTitle >= 0, "the shop is not drawn");
        Assert.True(note > shopTitle, $"the note (draw {note}) is under the shop (draw {shopTitle})");
    }

    [Fact]
    public void PauseOverTheItemShopClosesFirstWithTheBackKeyAndRestoresTheVolleysSpeed()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        h.Wallet.AddItem(GameItemIds.IronBlock, -99);
        h.Click(h.Hud.ItemButtons[2]);
        // An uneven speed set before the pause shows that closing it brings back the former value
        // and not simply 1.
        h.Game.Loop.Clock.TimeScale = 1.5f;
        h.Hud.OnClickPauseBtn();
        var pause = h.Hud.PausePopup!;
        // The stack lists its popups from bottom to top, so the pause lies over the shop and is
        // the first to go.
        Assert.Equal([h.Popups.ItemPurchase, (UIPopup)pause], h.Stack.Popups);
        Assert.Equal(0f, h.Game.Loop.Clock.TimeScale);

        h.Headless.PressBack();
        Assert.Same(h.Popups.ItemPurchase, h.Stack.Top);
        Assert.Equal(1.5f, h.Game.Loop.Clock.TimeScale);
        h.Headless.PressBack();
        Assert.Empty(h.Stack.Popups);

        // With nothing open the back key pauses.
        h.Headless.PressBack();
        Assert.Same(pause, h.Stack.Top);
    }

    [Fact]
    public void ThePausesSoundSwitchKeepsItsIconLeftOfItsLabelInBothStates()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        h.Hud.OnClickPauseBtn();
        var button = h.Hud.PausePopup!.SoundButton;
        // The first round checks the state found on opening; the click at its end flips the switch
        // for the second.
        for (var press = 0; press < 2; press++)
        {
            var icon = button.Icon()!;
            Assert.NotEmpty(button.Label.Text);
            Assert.True(icon.LocalPosition.X < 0f, $"icon at {icon.LocalPosition.X}");
            // The label's position has to lie beyond the icon's right edge, which is its centre
            // plus half its width.
            Assert.True(button.Label.LocalPosition.X > icon.LocalPosition.X + (icon.Size.X * 0.5f), $"label at {button.Label.LocalPosition.X}, icon at {icon.LocalPosition.X}");
            h.Click(button);
        }
    }

    [Fact]
    public void RestartFromThePausePlaysTheStageAgainAtNormalSpeedAndLeavingAsksFirst()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        var left = 0;
        h.Hud.LeaveToMainAction = () => left++;
        h.Session.OnFireShooting(new Vector2(0.2f, 1f));
        // Double speed during a volley makes the later check of the scale mean something: a
        // restart has to reset it to 1, not restore 2.
        h.Game.Loop.Clock.TimeScale = 2f;
        h.Hud.OnClickPauseBtn();
        var pause = h.Hud.PausePopup!;
        h.Click(pause.MainMenuButton);
        Assert.True(h.Popups.Confirm.IsOpen);
        h.Click(h.Popups.Confirm.NoBtn);
        // Answering no returns to the pause, and nothing has been left yet.
        Assert.Same(pause, h.Stack.Top);
        Assert.Equal(0, left);

        h.Click(pause.RetryButton);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
        Assert.Equal(0, h.Session.World.TurnCount);
        Assert.Equal(1f, h.Game.Loop.Clock.TimeScale);

        h.Hud.OnClickPauseBtn();
        h.Click(pause.MainMenuButton);
        h.Click(h.Popups.Confirm.YesBtn);
        Assert.Equal(1, left);
        Assert.Empty(h.Stack.Popups);
    }

    [Fact]
    public void TheFirstStageTutorialSweepsTheAimAndFiresTheFirstShotWhereTheHandPoints()
    {
        using var h = new GameScreenHarness(stage: 0, video: StandInVideoBehaviour.NeverReady);
        var help = h.Popups.IntroHelp;
        Assert.True(h.Headless.RunUntil(() => help.IsOpen, 300));
        var angles = new List<float>();
        // Sixty frames of the hand's angle are collected, because one reading could not tell a
        // sweeping hand from a still one.
        for (var i = 0; i < 60; i++)
        {
            h.Headless.Step();
            angles.Add(help.PointerAngle);
        }

        Assert.True(angles.Max() - angles.Min() > 10f);
        Assert.True(h.Session.DragController.IsDotLineVisible);

        h.Click(help.NextBtn);
        Assert.Equal(1, help.Index);
        // The angle is read just before the tap. The hand may move on during the tap's own frames,
        // so the fired direction is allowed to differ by 0.05 in its sine.
        var angle = help.PointerAngle;
        h.Headless.Tap(new Vector2(0f, 0f));

        Assert.False(help.IsOpen);
        Assert.False(h.Session.IsAimEnabled);
        Assert.InRange(h.Session.DragController.Direction.X - MathF.Sin(angle * MathF.PI / 180f), -0.05f, 0.05f);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled || h.Session.IsGameOver, 4000));
        // Waiting on after the turn shows that the tutorial does not open a second time.
        h.Headless.StepSeconds(2);
        Assert.False(help.IsOpen);
    }

    [Fact]
    public void TheItemTutorialOpensOnTheFifthStageAndNeedsFourPressesToClose()
    {
        using var h = new GameScreenHarness(stage: 4);
        var help = h.Popups.ItemHelp;
        Assert.True(help.IsOpen);
        // The first chance button is held back while the tutorial is open.
        Assert.False(h.Hud.FirstChanceBtn.Node.Active);
        // Three presses move the index to 1, 2 and 3 with the popup still open; only the fourth
        // closes it.
        for (var i = 0; i < 3; i++)
        {
            h.Click(help.CloseBtn);
            Assert.True(help.IsOpen);
            Assert.Equal(i + 1, help.Index);
        }

        h.Click(help.CloseBtn);
        Assert.False(help.IsOpen);
    }

    [Fact]
    public void TheFirstChanceVideoAdds50BallsOnceAndACutVideoBringsTheButtonBack()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.CutShort);
        Assert.True(h.Hud.FirstChanceBtn.Node.ActiveInHierarchy);
        var balls = h.Session.BallCount;
        h.Click(h.Hud.FirstChanceBtn);
        h.WatchVideo();
        // A video that was cut short adds no balls, and the button is back a frame later for
        // another try.
        Assert.Equal(balls, h.Session.BallCount);
        h.Headless.Step();
        Assert.True(h.Hud.FirstChanceBtn.Node.ActiveInHierarchy);

        // The same video network is switched over, so the second press happens in the same play as
        // the failed one.
        h.Video.Behaviour = StandInVideoBehaviour.AlwaysReady;
        h.Click(h.Hud.FirstChanceBtn);
        h.WatchVideo();
        Assert.Equal(balls + Constant.GameFirstChanceAddExtraBallCount, h.Session.BallCount);
        h.Headless.Step();
        Assert.False(h.Hud.FirstChanceBtn.Node.ActiveInHierarchy);
        Assert.True(h.Session.Progress.PlayRecord.UseFirstChance);
    }

    [Fact]
    public void DayNightSwitchRecoloursTheBoardInPlaceAndKeepsTheChoice()
    {
        using var h = new GameScreenHarness(stage: 2, video: StandInVideoBehaviour.NeverReady);
        var before = h.Screen.Skin;
        h.Click(h.Hud.ColorChangeBtn);
        Assert.NotSame(before, h.Screen.Skin);
        Assert.Equal(h.Screen.Skin.Background, h.Headless.Camera.ClearColor);
        Assert.Equal(h.Screen.Skin == Quarrow.Game.World.Views.PlayfieldSkin.Night ? 1 : 0, h.Wallet.SkinIndex);
        h.Headless.Step();
        // No board panel may still be drawn in the old colour, which would mean that it was missed
        // by the recolouring.
        Assert.DoesNotContain(h.Headless.Renderer.NineSlices, n => n.Sprite == "shape/roundrect" && n.Color == before.Board);
    }
}

/// <summary>
/// Losing focus opens the pause only during a running stage. One harness goes through three
/// situations in turn, and each is cleared before the next, since a popup left open would hide what
/// the next check is about.
/// </summary>
public sealed class GameScreenFocusTests
{
    [Fact]
    public void GoingToTheBackgroundPausesARunButNotOverAResultOrAVideo()
    {
        using var h = new GameScreenHarness(stage: 2);
        h.Game.SetFocus(false);
        Assert.True(h.Hud.PausePopup!.IsInStack);
        // Getting the focus back does not close the pause, so the back key has to.
        h.Game.SetFocus(true);
        h.Headless.PressBack();
        Assert.False(h.Hud.PausePopup.IsInStack);

        h.Popups.OpenStageFailure();
        h.Game.SetFocus(false);
        Assert.False(h.Hud.PausePopup.IsInStack);
        h.Game.SetFocus(true);
        // The failure popup is taken away at once so that the first chance button under it can be
        // pressed.
        h.Popups.Failure.HideNow();

        h.Click(h.Hud.FirstChanceBtn);
        // Makes sure the video is really running when the focus goes; otherwise the last check
        // would prove nothing about videos.
        Assert.True(h.Ads.IsShowingRewardBasedVideo);
        h.Game.SetFocus(false);
        Assert.False(h.Hud.PausePopup.IsInStack);
    }
}
