using System.Collections.Immutable;
using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The game screen's part of the theme: the sizes its bar, strips, popups and effects are built from, and the
/// timings of their motion. The screen's layout places the parts; the numbers here are the design's own.
/// Lengths are canvas units, times seconds, rates per second.
/// </summary>
public sealed class GameScreenTheme
{
    public GameScreenTheme(ThemeColors colors) => Hud = new HudLook(colors);

    public HudLook Hud { get; }

    public GameButtonLook Buttons { get; } = new();

    public ToastLook Toast { get; } = new();

    public PauseLook Pause { get; } = new();

    public IntroHelpLook IntroHelp { get; } = new();

    public GameEffectsLook Effects { get; } = new();

    public StandInVideoLook Video { get; } = new();

    /// <summary>How long a game popup takes to fade out.</summary>
    public float PopupCloseSeconds { get; } = 0.15f;

    public EndlessResultLook EndlessResult { get; } = new();

    public FailureLook Failure { get; } = new();

    public LastChanceLook LastChance { get; } = new();

    public RatingLook Rating { get; } = new();

    public RewardGetLook RewardGet { get; } = new();

    public ConfirmLook Confirm { get; } = new();

    public SuccessLook Success { get; } = new();

    public ItemHelpLook ItemHelp { get; } = new();

    public ItemShopLook ItemShop { get; } = new();
}

/// <summary>The game screen's bar at the top and its strips under the board.</summary>
public sealed class HudLook
{
    public HudLook(ThemeColors colors) => ItemColors = [colors.Blue, Color32.FromHex("#D9506A"), colors.Slate, colors.Gold];
    // The top bar: pause and the Day/Night switch at the left, the stage in the middle, the gold at the right.

    /// <summary>From the canvas's top edge to the top bar's middle.</summary>
    public float TopBarDrop { get; } = 0.45f;

    /// <summary>From the canvas's left edge to the pause button.</summary>
    public float TopBarInset { get; } = 0.15f;

    public float TopButtonGap { get; } = 0.1f;

    public Vector2 TopButton { get; } = new(0.7f, 0.66f);

    public Vector2 GoldButton { get; } = new(1.75f, 0.64f);

    /// <summary>From the canvas's right edge to the gold display.</summary>
    public float GoldInset { get; } = 0.125f;

    public float GoldCoin { get; } = 0.52f;

    public float GoldCoinInset { get; } = 0.015f;

    public float GoldPlus { get; } = 0.36f;

    public float GoldPlusInset { get; } = 0.035f;

    /// <summary>The gold count sits this much right of the display's middle, between coin and plus.</summary>
    public float GoldTextShift { get; } = 0.03f;

    public float GoldTextSize { get; } = 0.3f;

    /// <summary>The stage or turn caption sits this much right of the middle.</summary>
    public float CaptionShift { get; } = 0.05f;

    public float CaptionSize { get; } = 0.34f;

    // The score with its star bar (stage) or the score and best (endless).

    public float ScoreDrop { get; } = 1.28f;

    public float ScoreSize { get; } = 0.66f;

    public float BarDrop { get; } = 1.9f;

    public Vector2 Bar { get; } = new(4.6f, 0.22f);

    public Color32 BarTrack { get; } = Color32.Black.WithAlpha(0.16f);

    public float StarMark { get; } = 0.5f;

    /// <summary>The star marks sit this much above the bar's middle.</summary>
    public float StarMarkRise { get; } = 0.02f;

    /// <summary>The middle mark stays within this share of the bar from either end.</summary>
    public float MiddleMarkMargin { get; } = 0.1f;

    public float BestSize { get; } = 0.28f;

    // The strips under the board: items (or the slider) and the toggle; gather and undo while a volley flies.

    /// <summary>From the canvas's bottom edge to the strips' middle.</summary>
    public float StripLift { get; } = 0.95f;

    /// <summary>From the canvas's right edge to the toggle and the undo button.</summary>
    public float StripRightInset { get; } = 0.25f;

    public Vector2 ItemButton { get; } = new(1.18f, 0.98f);

    public float ItemGap { get; } = 0.12f;

    public float ItemsInset { get; } = 0.26f;

    /// <summary>The item buttons' colours, by item type.</summary>
    public ImmutableArray<Color32> ItemColors { get; }

    public float Badge { get; } = 0.42f;

    /// <summary>From an item button's top-right corner to its count badge's middle, both ways.</summary>
    public float BadgeInset { get; } = 0.13f;

    /// <summary>The count sits this much below the badge's middle (the digits' optical middle).</summary>
    public float BadgeTextSink { get; } = 0.01f;

    public float BadgeTextSize { get; } = 0.24f;

    public Vector2 FirstChanceButton { get; } = new(4.9f, 0.98f);

    public float FirstChanceInset { get; } = 0.35f;

    /// <summary>The light running round the first-chance button.</summary>
    public Vector2 FirstChanceGlow { get; } = new(4.75f, 0.86f);

    public float StripTextSize { get; } = 0.36f;

    /// <summary>From the canvas's left edge to the slider's track.</summary>
    public float SliderInset { get; } = 0.8f;

    public Vector2 SliderTrack { get; } = new(4.7f, 0.3f);

    public Color32 SliderTrackColor { get; } = Color32.Black.WithAlpha(0.2f);

    public Vector2 SliderCentreMark { get; } = new(0.04f, 0.5f);

    public Color32 SliderCentreColor { get; } = Color32.Black.WithAlpha(0.25f);

    public float SliderKnob { get; } = 0.86f;

    /// <summary>How much larger than the track the slider takes presses, both ways together.</summary>
    public Vector2 SliderReach { get; } = new(0.8f, 0.7f);

    /// <summary>The slider's widest aim either side of straight up, in degrees.</summary>
    public float AimLimitDegrees { get; } = 85f;

    public Vector2 ToggleButton { get; } = new(0.9f, 0.98f);

    public Vector2 GatherButton { get; } = new(3.6f, 0.98f);

    public Vector2 UndoButton { get; } = new(2.3f, 0.98f);

    public float GatherGap { get; } = 0.2f;

    public float UndoTextSize { get; } = 0.32f;

    public float UndoCoin { get; } = 0.34f;

    /// <summary>From the undo button's top-right corner to its coin's middle.</summary>
    public Vector2 UndoCoinInset { get; } = new(0.27f, 0.21f);

    /// <summary>The undo price when the gold does not reach it.</summary>
    public Color32 ShortOfGold { get; } = Color32.FromHex("#D0D0D0");

    // The keys line at the bottom.

    public float HelpLift { get; } = 0.2f;

    public float HelpSize { get; } = 0.2f;

    public float HelpWidth { get; } = 7f;

    // Motion.

    /// <summary>The first star mark of a stage lights this long after the screen opens.</summary>
    public float FirstStarDelay { get; } = 1.2f;

    public float StarPop { get; } = 1.5f;

    public float StarSettleRate { get; } = 8f;

    /// <summary>A score mark's sound follows its lighting by this long.</summary>
    public float StarSoundDelay { get; } = 0.7f;

    public float ScorePop { get; } = 1.15f;

    /// <summary>How fast the score and the gold display settle back to their size after a pop.</summary>
    public float PopSettleRate { get; } = 10f;

    /// <summary>The bar's smoothing time towards the score.</summary>
    public float BarSmoothSeconds { get; } = 0.4f;

    public float StripFadeRate { get; } = 14f;

    /// <summary>How far the aiming strip sinks while it fades out.</summary>
    public float StripSink { get; } = 0.25f;

    /// <summary>Below this the fading aiming strip is gone.</summary>
    public float StripGoneAlpha { get; } = 0.01f;

    /// <summary>Where the "+balls" of the first chance shows, above the firing point.</summary>
    public Vector2 FirstChanceTextRise { get; } = new(0f, 0.8f);
}

/// <summary>The game screens' buttons.</summary>
public sealed class GameButtonLook
{
    /// <summary>A pressed button's frame shrinks to this.</summary>
    public float PressScale { get; } = 0.97f;

    /// <summary>A pressed button's content moves down this much.</summary>
    public Vector2 PressSink { get; } = new(0f, -0.04f);

    /// <summary>The frame's corner, at most; smaller buttons take this share of their shorter side.</summary>
    public float Corner { get; } = 0.26f;

    public float CornerShare { get; } = 0.32f;

    public float LabelOutline { get; } = 0.02f;

    public Color32 LabelOutlineColor { get; } = new(0, 0, 0, 60);

    /// <summary>An icon takes this share of its button's height, at most this share of its width.</summary>
    public float IconShareOfHeight { get; } = 0.72f;

    public float IconShareOfWidth { get; } = 0.8f;

    /// <summary>From a labelled button's left edge to its icon.</summary>
    public float IconInset { get; } = 0.14f;

    /// <summary>Kept free at the right of a label.</summary>
    public float LabelInset { get; } = 0.1f;

    /// <summary>The panel frame's corner.</summary>
    public float PanelCorner { get; } = 0.42f;

    /// <summary>Text of this size and larger is drawn in the display font.</summary>
    public float DisplayTextFrom { get; } = 0.5f;

    public float TextWidth { get; } = 6f;
}

/// <summary>The short note at the bottom of the game screen.</summary>
public sealed class ToastLook
{
    public float Lift { get; } = 1.85f;

    public Vector2 Plate { get; } = new(6.4f, 0.8f);

    public float Corner { get; } = 0.3f;

    public float TextWidth { get; } = 6.1f;

    public float Seconds { get; } = 2.5f;

    public float FadeSeconds { get; } = 0.3f;
}

/// <summary>The pause popup.</summary>
public sealed class PauseLook
{
    public Vector2 Plate { get; } = new(5.8f, 6.4f);

    public float TitleSize { get; } = 0.5f;

    public float TitleWidth { get; } = 5.4f;

    public float StageDrop { get; } = 1.4f;

    public float StageSize { get; } = 0.32f;

    /// <summary>From the plate's top edge to the first button row's top.</summary>
    public float ButtonsTop { get; } = 1.775f;

    public Vector2 Button { get; } = new(4.4f, 0.95f);

    /// <summary>The buttons' rows, middle to middle.</summary>
    public float ButtonPitch { get; } = 1.15f;

    public Vector2 SoundButton { get; } = new(3.4f, 0.8f);

    /// <summary>The sound switch's row: its middle this much below the last button's row.</summary>
    public float SoundRow { get; } = 0.95f;

    public float SoundTextSize { get; } = 0.28f;
}

/// <summary>The first stage's aiming hint.</summary>
public sealed class IntroHelpLook
{
    /// <summary>The hint's plate sits this much above the canvas's middle.</summary>
    public float Rise { get; } = 3f;

    public float Height { get; } = 2.9f;

    public float AimDrop { get; } = 0.65f;

    public float AimSize { get; } = 0.34f;

    public float GoalDrop { get; } = 1.25f;

    public float GoalSize { get; } = 0.24f;

    public float TextWidth { get; } = 5.8f;

    public Vector2 NextButton { get; } = new(2.6f, 0.8f);

    public float NextDrop { get; } = 2.2f;

    public float NextTextSize { get; } = 0.3f;

    public float Hand { get; } = 0.9f;

    /// <summary>After Next a press anywhere fires: the press area covers every window's shape.</summary>
    public Vector2 FireArea { get; } = new(20f, 30f);

    /// <summary>The spotlight's middle above the firing point, and its size.</summary>
    public Vector2 HoleRise { get; } = new(0f, 2.2f);

    public Vector2 Hole { get; } = new(5.6f, 6.2f);

    public Color32 Cover { get; } = new(0x10, 0x10, 0x18, 0x90);

    /// <summary>The hand's sweep either side of straight up, in degrees, and its pace.</summary>
    public float SweepDegrees { get; } = 40f;

    public float SweepRate { get; } = 1.6f;

    /// <summary>How far out along the aim the hand is, and where its fingertip is from its middle.</summary>
    public float HandReach { get; } = 2.4f;

    public Vector2 HandTip { get; } = new(0.2f, -0.3f);

    /// <summary>The hint opens this long after the stage starts; with something else up, it tries again after the second.</summary>
    public float OpenDelay { get; } = 1f;

    public float RetrySeconds { get; } = 0.2f;
}

/// <summary>The game screen's effects: rising texts, flying gold and its note, the light round a button.</summary>
public sealed class GameEffectsLook
{
    /// <summary>Flying gold: one icon per this much gold, within these counts.</summary>
    public int GoldPerIcon { get; } = 10;

    public int FewestIcons { get; } = 3;

    public int MostIcons { get; } = 8;

    /// <summary>The gold display pops to this when an icon lands.</summary>
    public float GoldLandPop { get; } = 1.12f;

    /// <summary>The "+N" note's place under the gold display.</summary>
    public Vector2 NoteDrop { get; } = new(0f, -0.65f);

    // A rising text.

    public float RisingSeconds { get; } = 0.9f;

    public float RisingSize { get; } = 0.42f;

    public float RisingOutline { get; } = 0.03f;

    public Color32 RisingOutlineColor { get; } = new(0, 0, 0, 120);

    public Vector2 Rise { get; } = new(0f, 0.8f);

    // The "+N" note.

    public float NoteSeconds { get; } = 1.4f;

    public float NoteFadeSeconds { get; } = 0.3f;

    public Vector2 NotePlate { get; } = new(1.6f, 0.5f);

    public Color32 NotePlateColor { get; } = Color32.FromHex("#2B2D3A").WithAlpha(0.85f);

    public float NoteCoin { get; } = 0.36f;

    public float NoteCoinInset { get; } = 0.12f;

    public float NoteTextShift { get; } = 0.15f;

    public float NoteTextSize { get; } = 0.28f;

    public float NoteStartScale { get; } = 0.6f;

    public float NoteSettleRate { get; } = 12f;

    // A flying reward icon.

    public float FlyerSize { get; } = 0.55f;

    public float LaunchSeconds { get; } = 0.8f;

    public float Mass { get; } = 0.3f;

    public float Gravity { get; } = -9.81f;

    public float HomingForce { get; } = 15f;

    public float PhysicsStep { get; } = 0.02f;

    /// <summary>The throw: sideways within these speeds either way, upwards within these.</summary>
    public Vector2 ThrowSideways { get; } = new(0.5f, 1f);

    public Vector2 ThrowUp { get; } = new(3.5f, 5f);

    /// <summary>A flyer starts and ends this small.</summary>
    public float FlyerSmallest { get; } = 0.01f;

    // The light running round a button.

    public float LeadLight { get; } = 0.5f;

    public Color32 LeadLightColor { get; } = Color32.FromHex("#FFF6C8");

    public float LeadSpeed { get; } = 3f;

    public float LeadPause { get; } = 0.5f;
}

/// <summary>The stand-in for a video advert.</summary>
public sealed class StandInVideoLook
{
    public float Seconds { get; } = 5f;

    public float CutShortSeconds { get; } = 1.5f;

    public Vector2 Backdrop { get; } = new(40f, 40f);

    public Color32 BackdropColor { get; } = Color32.FromHex("#101218");

    public float Icon { get; } = 2.4f;

    public float IconRise { get; } = 2.2f;

    public float TitleRise { get; } = 0.6f;

    public float TitleSize { get; } = 0.6f;

    public float TitleWidth { get; } = 6.6f;

    public float CountDrop { get; } = 0.7f;

    public float CountSize { get; } = 1.2f;

    public float BarDrop { get; } = 1.8f;

    public Vector2 Bar { get; } = new(5f, 0.3f);

    public Vector2 SkipButton { get; } = new(2.2f, 0.8f);

    /// <summary>From the canvas's right and top edges to the skip button.</summary>
    public Vector2 SkipInset { get; } = new(0.2f, 0.4f);

    public float SkipTextSize { get; } = 0.3f;
}

/// <summary>The endless run's result.</summary>
public sealed class EndlessResultLook
{
    public float Height { get; } = 7.0f;

    public float CaptionDrop { get; } = 1.5f;

    public float ScoreDrop { get; } = 2.15f;

    public float BestDrop { get; } = 2.9f;

    public float RecordDrop { get; } = 3.35f;

    public float HalfWidth { get; } = 2.3f;

    public float HalfGap { get; } = 0.1f;

    public float ActionsLift { get; } = 1.5f;

    public float ActionsPitch { get; } = 1.25f;
}

/// <summary>A failed stage.</summary>
public sealed class FailureLook
{
    public float Height { get; } = 6.2f;

    public float StageDrop { get; } = 1.4f;

    public float StageTextSize { get; } = 0.36f;

    public float LaserSize { get; } = 0.6f;

    public float LaserInset { get; } = 0.45f;

    public float HomeHeight { get; } = 0.9f;

    public float ActionsLift { get; } = 1.25f;
}

/// <summary>The continue offer.</summary>
public sealed class LastChanceLook
{
    public float Height { get; } = 5.2f;

    public float DescDrop { get; } = 1.8f;

    public float DescSize { get; } = 0.32f;

    public float NoThanksWidth { get; } = 3.2f;

    public float ActionsLift { get; } = 0.85f;

    public float ActionsPitch { get; } = 1.25f;
}

/// <summary>The rating request.</summary>
public sealed class RatingLook
{
    /// <summary>The plate's height.</summary>
    public float Height { get; } = 4.6f;

    /// <summary>The text's middle, below the plate's top.</summary>
    public float DescDrop { get; } = 1.8f;

    public float LaterHeight { get; } = 0.75f;

    public float LaterTextSize { get; } = 0.28f;

    /// <summary>The last choice's middle, above the plate's bottom.</summary>
    public float ActionsLift { get; } = 0.7f;

    /// <summary>Choice to choice, middle to middle.</summary>
    public float ActionsPitch { get; } = 1.0f;

    public Vector2 RateSize { get; } = new(4.2f, 0.9f);
}

/// <summary>The star reward's gold.</summary>
public sealed class RewardGetLook
{
    public float Height { get; } = 6.0f;

    public float CoinSize { get; } = 1.3f;

    public float CoinDrop { get; } = 2.15f;

    public float QuantityDrop { get; } = 3.15f;

    public float QuantitySize { get; } = 0.38f;

    public float CollectTextSize { get; } = 0.32f;

    public float ActionsLift { get; } = 0.9f;

    public float ActionsPitch { get; } = 1.05f;

    public Vector2 DoubleSize { get; } = new(4.4f, 0.95f);

    public Vector2 CollectSize { get; } = new(3.4f, 0.85f);
}

/// <summary>The yes/no confirmation.</summary>
public sealed class ConfirmLook
{
    public float Height { get; } = 4.4f;

    public float TitleDrop { get; } = 0.85f;

    public float TitleSize { get; } = 0.5f;

    public float DescDrop { get; } = 1.85f;

    public float ActionsLift { get; } = 1.0f;
}

/// <summary>A cleared stage.</summary>
public sealed class SuccessLook
{
    public float Height { get; } = 8.2f;

    public float StageDrop { get; } = 1.35f;

    public float StarsDrop { get; } = 2.55f;

    public float StarSize { get; } = 1.2f;

    public float MiddleStarSize { get; } = 1.5f;

    public float MiddleStarRise { get; } = 0.2f;

    public float StarGap { get; } = 0.2f;

    public float BarDrop { get; } = 3.7f;

    public float BarLength { get; } = 4.2f;

    public float BarThickness { get; } = 0.36f;

    public float BarShift { get; } = 0.1f;

    public float BarStarSize { get; } = 0.55f;

    public float BarStarX { get; } = -2.35f;

    public float BarTextSize { get; } = 0.26f;

    public float StarRewardHeight { get; } = 0.8f;

    public float VideoHeight { get; } = 0.95f;

    public float NextTextSize { get; } = 0.38f;

    public float HomeWidth { get; } = 2.2f;

    public float ActionsLift { get; } = 1.4f;

    public float ActionsPitch { get; } = 1.0f;

    public float LastRowGap { get; } = 0.25f;

    public float LastRowButtonGap { get; } = 0.2f;

    public float NextGlowWidth { get; } = 2.3f;

    public float NextGlowHeight { get; } = 0.9f;

    /// <summary>The first earned star lights this long after the popup opens, each next one this much later.</summary>
    public float FirstStarSeconds { get; } = 0.7f;

    public float StarPace { get; } = 0.4f;

    public float StarPop { get; } = 1.6f;

    public float StarSettleRate { get; } = 7f;

    /// <summary>The star count runs up from this moment, for this long.</summary>
    public float CountStartSeconds { get; } = 2f;

    public float CountSeconds { get; } = 0.6667f;
}

/// <summary>The items' help pages.</summary>
public sealed class ItemHelpLook
{
    public float Height { get; } = 6.0f;

    public float HintDrop { get; } = 1.4f;

    public float HintSize { get; } = 0.28f;

    public float IconSize { get; } = 1.5f;

    public float IconDrop { get; } = 2.55f;

    public float NameDrop { get; } = 3.55f;

    public float NameSize { get; } = 0.36f;

    public float DescDrop { get; } = 4.15f;

    public float DescSize { get; } = 0.26f;

    public float NextHeight { get; } = 0.85f;

    public float NextTextSize { get; } = 0.32f;

    public float ActionsLift { get; } = 0.8f;
}

/// <summary>The item shop.</summary>
public sealed class ItemShopLook
{
    public float Height { get; } = 8.2f;

    public float RowsTop { get; } = 1.425f;

    public float RowPitch { get; } = 1.35f;

    public float RowWidth { get; } = 5.6f;

    public float RowHeight { get; } = 1.2f;

    public float IconSize { get; } = 0.9f;

    public float IconInset { get; } = 0.15f;

    public float NameX { get; } = -0.65f;

    public float NameRise { get; } = 0.22f;

    public float NameSize { get; } = 0.28f;

    public float NameWidth { get; } = 2.6f;

    public float CountDrop { get; } = 0.24f;

    public float CountSize { get; } = 0.24f;

    public float BuyWidth { get; } = 1.9f;

    public float BuyHeight { get; } = 0.85f;

    public float BuyInset { get; } = 0.1f;

    /// <summary>The "+1" of a purchase rises from this far above its button.</summary>
    public Vector2 BoughtTextRise { get; } = new(0f, 0.5f);

    public float ActionsLift { get; } = 0.65f;
}
