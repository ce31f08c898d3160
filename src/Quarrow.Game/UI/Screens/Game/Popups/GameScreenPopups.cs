using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>The popups of the game screen, made once with the screen and shown as the game needs them.</summary>
public sealed class GameScreenPopups : IGameResultScreens
{
    private UIGameMainPanel _hud = null!;
    private TextNode _toast = null!;
    // Time left of the note on show; none while no note shows.
    private float? _toastTime;

    public UIGameLastChancePanel LastChance { get; private set; } = null!;

    public UIGameResultFailurePanel Failure { get; private set; } = null!;

    public UIGameEndlessResultPanel EndlessResult { get; private set; } = null!;

    public UIGameResultSuccessPanel Success { get; private set; } = null!;

    public UIRewardGetPanel RewardGet { get; private set; } = null!;

    public UIGameItemPurchasePanel ItemPurchase { get; private set; } = null!;

    public UIGameTemplatePopupPanel Confirm { get; private set; } = null!;

    public UIGameIntroHelpPanel IntroHelp { get; private set; } = null!;

    public UIGameItemHelpPanel ItemHelp { get; private set; } = null!;

    public UIRatingPanel Rating { get; private set; } = null!;

    public GameEffects Effects { get; private set; } = null!;

    /// <summary>The first-chance button is held back while its video plays.</summary>
    public bool FirstChanceHidden { get; set; }

    public string? LastToast { get; private set; }

    public IEnumerable<GamePopup> All =>
        [LastChance, Failure, EndlessResult, Success, RewardGet, ItemPurchase, Confirm, IntroHelp, ItemHelp, Rating];

    public static GameScreenPopups Create(UIGameMainPanel hud, Node popupRoot)
    {
        var p = new GameScreenPopups { _hud = hud };
        p.LastChance = UIGameLastChancePanel.Create(popupRoot, hud);
        p.Failure = UIGameResultFailurePanel.Create(popupRoot, hud);
        p.EndlessResult = UIGameEndlessResultPanel.Create(popupRoot, hud);
        p.Success = UIGameResultSuccessPanel.Create(popupRoot, hud);
        p.RewardGet = UIRewardGetPanel.Create(popupRoot, hud);
        p.ItemPurchase = UIGameItemPurchasePanel.Create(popupRoot, hud);
        p.IntroHelp = UIGameIntroHelpPanel.Create(popupRoot, hud);
        p.ItemHelp = UIGameItemHelpPanel.Create(popupRoot, hud);
        p.Rating = UIRatingPanel.Create(popupRoot, hud);
        p.Confirm = UIGameTemplatePopupPanel.Create(popupRoot, hud);
        p.Effects = GameEffects.Create(popupRoot, hud);
        var theme = UITheme.Default;
        var look = theme.Game.Toast;
        var at = Place.In(theme.Sizes.Canvas, Anchor.Bottom, Vector2.Zero, Insets.FromBottom(look.Lift));
        var toastNode = popupRoot.AddChild(new Node("GameToast") { Active = false, LocalPosition = at });
        toastNode.AddChild(new NineSliceNode("Plate", GameSprites.Bar) { Size = look.Plate, Border = new Vector4(look.Corner), Color = theme.Colors.Toast });
        p._toast = toastNode.AddChild(new TextNode("Text") { Style = theme.Text.Toast, MaxWidth = look.TextWidth });
        p._toast.FollowLanguageFont();
        toastNode.AddBehaviour(new ToastTimer(p));
        return p;
    }

    /// <summary>A short note over the screen (2.5 s).</summary>
    public void Toast(string text)
    {
        LastToast = text;
        _toast.Text = text;

        // Above every popup, also one that opens with the note (the shop after a purchase short of gold).
        UIStyle.SetSortingLayer(_toast.Parent!, UIStyle.ToastLayer);
        _toast.Parent!.Active = true;
        _toast.Parent.Alpha = 1f;
        _toastTime = UITheme.Default.Game.Toast.Seconds;
    }

    private void StepToast(float dt)
    {
        if (_toastTime is not { } left)
        {
            return;
        }

        left -= dt;
        _toastTime = left;
        _toast.Parent!.Alpha = UIMotion.Share(left, UITheme.Default.Game.Toast.FadeSeconds);
        if (left <= 0f)
        {
            _toastTime = null;
            _toast.Parent.Active = false;
        }
    }

    public void CloseAll()
    {
        foreach (var popup in All)
        {
            popup.HideNow();
        }

        // The rating request hides the gold display while open; a popup hidden at once gets no close.
        _hud.GoldBtn.Node.Active = true;
    }

    /// <summary>A new run: nothing of the last one stays open; the tutorials of their stages open.</summary>
    public void OnRunStarted()
    {
        CloseAll();
        FirstChanceHidden = false;
        if (_hud.Session is not { } session || _hud.Screen is not { IsEndless: false, IsWatching: false })
        {
            return;
        }

        // The tutorials teach a new player: they show until the first run of their stage has been played out.
        var index = session.StageIndex;
        if (index <= session.Progress.GetLogValue(Constant.StageLastTouchIndexLogID))
        {
            return;
        }

        if (index == GameScreenConstants.GameIntroHelpShowStageIndex)
        {
            IntroHelp.OpenAfter(UITheme.Default.Game.IntroHelp.OpenDelay);
        }
        else if (index == GameScreenConstants.GameItemHelpShowStageIndex)
        {
            ItemHelp.Show();
        }
    }

    /// <summary>The player touched the aiming slider: the first-stage tutorial's hint has done its work.</summary>
    public void OnAimTouched()
    {
        if (IntroHelp.IsOpen)
        {
            IntroHelp.Close();
        }
    }

    public void OpenLastChance(GameModeType mode) => LastChance.OpenOffer(mode);

    public void OpenStageSuccess(int starRank, int medals) => Success.OpenResult(starRank, medals);

    public void OpenStageFailure() => Failure.OpenResult();

    public void OpenEndlessResult(int score, int turn, bool newBest) => EndlessResult.OpenResult(score, turn, newBest);

    public void AnswerLastChance(bool accept)
    {
        if (!LastChance.IsOpen)
        {
            return;
        }

        if (accept)
        {
            LastChance.AcceptShownOffer();
        }
        else
        {
            LastChance.Close();
        }
    }

    private sealed class ToastTimer(GameScreenPopups popups) : Behaviour
    {
        protected override void Update() => popups.StepToast(Node.Clock.UnscaledDeltaTime);
    }
}
