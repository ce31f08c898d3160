using System.Collections.Immutable;
using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The menu screens' part of the theme: the main screen, its stage list and the popups opened from it. Sizes are
/// canvas units; where a part goes is the layout's business, so only the sizes, gaps and insets of the design are
/// here. An inset is kept free inside its box's edges; a gap separates two parts.
/// </summary>
public sealed class MenuTheme
{
    public MenuDialogTheme Dialog { get; } = new();

    public MainScreenTheme Main { get; } = new();

    public StageListTheme StageList { get; } = new();

    public DailyRewardTheme DailyReward { get; } = new();

    public GiftLadderTheme Gifts { get; } = new();

    public TermsTheme Terms { get; } = new();

    public SettingsPagesTheme Pages { get; } = new();
}

/// <summary>The plate, title and close button every menu dialog has.</summary>
public sealed class MenuDialogTheme
{
    /// <summary>The corner radius of a dialog's plate.</summary>
    public float PlateCorner { get; } = 0.3f;

    /// <summary>From the plate's top edge to the title's middle.</summary>
    public float TitleDrop { get; } = 0.65f;

    public float TitleSize { get; } = 0.46f;

    /// <summary>How much narrower than the plate the title may be (the close button sits beside it).</summary>
    public float TitleInset { get; } = 1.6f;

    public Vector2 CloseButton { get; } = new(0.7f, 0.7f);

    /// <summary>The close button's room from the plate's top and right edges.</summary>
    public float CloseInset { get; } = 0.2f;

    /// <summary>One of the two bars of the close button's cross, and its tilt in degrees.</summary>
    public Vector2 CrossBar { get; } = new(0.42f, 0.08f);

    public float CrossTilt { get; } = 45f;

    /// <summary>A dialog button's label.</summary>
    public float ButtonText { get; } = 0.3f;

    /// <summary>The plain confirmation (quit the game?): its plate width, title and buttons.</summary>
    public float ConfirmWidth { get; } = 5.8f;

    public float ConfirmHeight { get; } = 3.4f;

    public float ConfirmTitleDrop { get; } = 0.7f;

    public float ConfirmTitleSize { get; } = 0.5f;

    public Vector2 ConfirmButton { get; } = new(2.2f, 0.9f);

    public float ConfirmButtonGap { get; } = 0.4f;

    /// <summary>From the plate's bottom edge to the buttons' bottom edge.</summary>
    public float ConfirmButtonLift { get; } = 0.65f;

    /// <summary>The seconds a toast of the menu stays: a short note, and one with more to read.</summary>
    public float ToastSeconds { get; } = 2f;

    public float LongToastSeconds { get; } = 2.5f;

    /// <summary>The dark veil over a reward already collected.</summary>
    public Color32 CollectedShade { get; } = new(0x20, 0x20, 0x28, 0x88);

    /// <summary>The light plate of what can be taken now.</summary>
    public Color32 NextPlate { get; } = Color32.FromHex("#FFE7B8");

    /// <summary>The corner of a reward's plate and of its ring.</summary>
    public float CellCorner { get; } = 0.18f;

    public float SmallCellCorner { get; } = 0.16f;
}

/// <summary>The main screen: header, star gauge, the round buttons and the endless button.</summary>
public sealed class MainScreenTheme
{
    /// <summary>From the canvas's top edge to the list's top edge, and from its bottom edge to the list's bottom edge.</summary>
    public float ListTopDrop { get; } = 2.55f;

    public float ListBottomLift { get; } = 2.95f;

    /// <summary>The plates that hide the rows scrolled out of the list, and the line on the list's edge.</summary>
    public Vector2 Cover { get; } = new(20f, 8f);

    public float EdgeThickness { get; } = 0.04f;

    public byte EdgeAlpha { get; } = 90;

    /// <summary>From the canvas's top edge to the middle of the header row (gold counter and settings).</summary>
    public float HeaderDrop { get; } = 0.65f;

    public Vector2 GoldPlate { get; } = new(3.1f, 0.72f);

    /// <summary>The gold counter's room from the canvas's left edge, the settings button's from its right edge.</summary>
    public float GoldInset { get; } = 0.1f;

    public float SettingInset { get; } = 0.14f;

    public float Coin { get; } = 0.56f;

    /// <summary>The coin's room from the plate's left edge, the "+" button's from its right edge.</summary>
    public float CoinInset { get; } = 0.05f;

    public float PlusInset { get; } = 0.08f;

    public Vector2 PlusButton { get; } = new(0.5f, 0.5f);

    public float PlusText { get; } = 0.4f;

    public float GoldText { get; } = 0.38f;

    /// <summary>The gold amount sits a little left of the plate's middle, clear of the "+".</summary>
    public float GoldTextShift { get; } = -0.1f;

    /// <summary>The gold bonus badge, its middle this far from the plate's top-right corner.</summary>
    public Vector2 BoostBadge { get; } = new(0.9f, 0.34f);

    public Vector2 BoostBadgeShift { get; } = new(-0.25f, 0.09f);

    public float BoostBadgeCorner { get; } = 0.1f;

    public float BoostText { get; } = 0.24f;

    public Vector2 SettingButton { get; } = new(0.82f, 0.82f);

    public float Gear { get; } = 0.6f;

    /// <summary>From the canvas's top edge to the title's middle.</summary>
    public float TitleDrop { get; } = 1.45f;

    public float TitleSize { get; } = 0.7f;

    /// <summary>The star gauge row: from the canvas's top edge to its middle, its room from the left edge.</summary>
    public float GaugeDrop { get; } = 2.1f;

    public float GaugeInset { get; } = 0.17f;

    public float GaugeStar { get; } = 0.66f;

    public float GaugeStarGap { get; } = 0.12f;

    public Vector2 GaugeTrack { get; } = new(4.6f, 0.42f);

    public float GaugeTrackCorner { get; } = 0.2f;

    /// <summary>The room of the filled part inside the track; below <see cref="GaugeShowsFrom"/> long it is not drawn.</summary>
    public Vector2 GaugeFillRoom { get; } = new(4.52f, 0.34f);

    public float GaugeFillCorner { get; } = 0.16f;

    public float GaugeShowsFrom { get; } = 0.05f;

    /// <summary>The count on the gauge: white, outlined in the palette's ink (read from a palette of its own: the theme is still being made).</summary>
    public TextStyle GaugeText { get; } = new(Data.GameFonts.Bold, 0.28f, Color32.White, 0.06f, new ThemeColors().Ink);

    public float GaugeButtonGap { get; } = 0.3f;

    public Vector2 GaugeButton { get; } = new(1.0f, 0.74f);

    public float GaugeGift { get; } = 0.6f;

    /// <summary>The gift of a reward not yet earned.</summary>
    public Color32 GiftOff { get; } = new(0x90, 0x90, 0x90, 0xFF);

    /// <summary>The round buttons under the list: their size, gap, and room under the list.</summary>
    public Vector2 RoundButton { get; } = new(0.98f, 0.98f);

    public float RoundButtonGap { get; } = 0.2f;

    public float RoundButtonDrop { get; } = 0.14f;

    public float BallIcon { get; } = 0.64f;

    public float GiftIcon { get; } = 0.66f;

    /// <summary>The gift parade's gift, told from the free gift by its green.</summary>
    public Color32 ParadeGift { get; } = Color32.FromHex("#9FE0C0");

    public float VideoIcon { get; } = 0.66f;

    public float ShareIcon { get; } = 0.58f;

    public float MoreGamesIcon { get; } = 0.56f;

    /// <summary>A round button's name under it: its size, its middle below the button's, and its width.</summary>
    public float RoundLabelText { get; } = 0.2f;

    public float RoundLabelDrop { get; } = 0.7f;

    public float RoundLabelWidth { get; } = 1.16f;

    public Vector2 EndlessButton { get; } = new(4.8f, 0.95f);

    /// <summary>From the canvas's bottom edge to the endless button's bottom edge.</summary>
    public float EndlessLift { get; } = 0.375f;

    public float EndlessText { get; } = 0.44f;

    public float EndlessIcon { get; } = 0.62f;

    public float EndlessIconInset { get; } = 0.29f;

    /// <summary>Height over width of the canvas (9 : 16): a screen wider than this squeezes the banner row.</summary>
    public float Aspect { get; } = 16f / 9f;

    /// <summary>Seconds between two flying icons of one reward.</summary>
    public float RewardIconInterval { get; } = 0.0334f;

    /// <summary>How many icons a reward flies with: one per so many of it, within bounds.</summary>
    public int ItemsPerIcon { get; } = 2;

    public int MinItemIcons { get; } = 1;

    public int MaxItemIcons { get; } = 7;

    public int GoldPerIcon { get; } = 100;

    public int MinGoldIcons { get; } = 5;

    public int MaxGoldIcons { get; } = 10;
}

/// <summary>The stage list: its rows of stage buttons and the banner row.</summary>
public sealed class StageListTheme
{
    public float RowHeight { get; } = 1.25f;

    /// <summary>Middle to middle of two stage buttons in a row.</summary>
    public float ButtonPitch { get; } = 1.3f;

    public Vector2 StageButton { get; } = new(1.12f, 1.08f);

    public float NumberText { get; } = 0.42f;

    /// <summary>The number sits above the button's middle, over the stars.</summary>
    public float NumberLift { get; } = 0.1f;

    public float Star { get; } = 0.3f;

    public float StarsDrop { get; } = 0.3f;

    public float Lock { get; } = 0.56f;

    /// <summary>The row of the last played stage is this many rows tall when it has a banner.</summary>
    public int BannerRowSpan { get; } = 2;

    public float BannerWidth { get; } = 6.5f;

    /// <summary>How much lower than its row the banner is.</summary>
    public float BannerInset { get; } = 0.15f;

    /// <summary>Rows shown above the last played stage's row when the list opens.</summary>
    public int RowsAboveLastPlayed { get; } = 2;
}

/// <summary>The seven days of the daily reward.</summary>
public sealed class DailyRewardTheme
{
    public Vector2 Plate { get; } = new(6.8f, 8.6f);

    /// <summary>The days in each row: four, then three wider ones.</summary>
    public ImmutableArray<int> Rows { get; } = [4, 3];

    public ImmutableArray<Vector2> Cells { get; } = [new(1.42f, 2.0f), new(1.7f, 2.0f)];

    /// <summary>Middle to middle of two days of a row.</summary>
    public ImmutableArray<float> CellPitches { get; } = [1.55f, 1.85f];

    public float RowGap { get; } = 0.2f;

    /// <summary>From the plate's top edge to the first row's top edge.</summary>
    public float RowsDrop { get; } = 1.35f;

    /// <summary>Today's ring outside the plate, and its inner plate inside.</summary>
    public float RingOut { get; } = 0.12f;

    public float InnerIn { get; } = 0.06f;

    public float DayText { get; } = 0.24f;

    /// <summary>From the cell's top edge to its day's middle; the day may be this much narrower than the cell.</summary>
    public float DayDrop { get; } = 0.3f;

    public float DayInset { get; } = 0.1f;

    public float Coin { get; } = 0.7f;

    public float Item { get; } = 0.72f;

    /// <summary>The icon's middle above the cell's, the amount's below.</summary>
    public float IconLift { get; } = 0.05f;

    public float AmountDrop { get; } = 0.65f;

    public float AmountText { get; } = 0.3f;

    public float Check { get; } = 0.9f;

    public float CollectedPop { get; } = 1.4f;

    public float CollectedPopSeconds { get; } = 0.25f;

    public Vector2 Button { get; } = new(2.8f, 0.95f);

    /// <summary>From the plate's bottom edge to the buttons' bottom edge.</summary>
    public float ButtonLift { get; } = 0.875f;

    public float CollectText { get; } = 0.34f;

    public float DoubleText { get; } = 0.3f;

    /// <summary>The video button's label moves right of the middle for the icon on its left.</summary>
    public float DoubleLabelShift { get; } = 0.3f;

    public float DoubleIcon { get; } = 0.5f;

    public float DoubleIconInset { get; } = 0.15f;

    /// <summary>Seconds the popup stays after a collection.</summary>
    public float CloseDelaySeconds { get; } = 0.667f;
}

/// <summary>The free gift and the gift parade, and the countdown both show.</summary>
public sealed class GiftLadderTheme
{
    public Vector2 FreeGiftPlate { get; } = new(6.6f, 7.4f);

    public Vector2 GiftCell { get; } = new(1.75f, 1.9f);

    public float GiftCellGap { get; } = 0.2f;

    /// <summary>From the plate's top edge to the gifts' top edge.</summary>
    public float GiftsDrop { get; } = 1.3f;

    /// <summary>The ring of the gift to come, outside its plate.</summary>
    public float NotifyOut { get; } = 0.1f;

    public float NotifyCorner { get; } = 0.2f;

    public float GiftCoin { get; } = 0.8f;

    public float GiftCoinLift { get; } = 0.2f;

    public float GiftAmountDrop { get; } = 0.55f;

    public float GiftAmountText { get; } = 0.34f;

    public float GiftAmountInset { get; } = 0.15f;

    public float Check { get; } = 0.9f;

    /// <summary>The column under the gifts, top to bottom: gauge, count, video button; the gaps between them.</summary>
    public float GaugeGap { get; } = 0.37f;

    public Vector2 GaugeTrack { get; } = new(5.6f, 0.36f);

    public float GaugeTrackCorner { get; } = 0.17f;

    /// <summary>The room of the filled part inside the track.</summary>
    public Vector2 GaugeFillRoom { get; } = new(5.52f, 0.28f);

    public float GaugeFillCorner { get; } = 0.13f;

    public float GaugeFillMin { get; } = 0.3f;

    public float CountGap { get; } = 0.22f;

    /// <summary>The line of the count, and its text.</summary>
    public float CountLine { get; } = 0.4f;

    public float CountText { get; } = 0.3f;

    public float VideoGap { get; } = 0.3f;

    public Vector2 VideoButton { get; } = new(3.6f, 1.0f);

    public float VideoText { get; } = 0.32f;

    public float VideoLabelShift { get; } = 0.35f;

    public float VideoIcon { get; } = 0.55f;

    public float VideoIconInset { get; } = 0.275f;

    /// <summary>From the plate's bottom edge to the gift parade's countdown's bottom edge.</summary>
    public float ParadeCountdownLift { get; } = 0.75f;

    public Vector2 ParadePlate { get; } = new(6.6f, 9.6f);

    public Vector2 ParadeRow { get; } = new(5.9f, 1.08f);

    public float ParadeRowGap { get; } = 0.14f;

    /// <summary>From the plate's top edge to the first row's top edge.</summary>
    public float ParadeDrop { get; } = 1.31f;

    /// <summary>A row, left to right: its number, the gift, the button (or the check or the lock).</summary>
    public Vector2 NumberBox { get; } = new(0.6f, 0.5f);

    public float NumberInset { get; } = 0.1f;

    public float NumberText { get; } = 0.4f;

    /// <summary>The middle of a gift's picture, from the row's left edge.</summary>
    public float GiftAt { get; } = 1.35f;

    public float GiftCoinSize { get; } = 0.6f;

    public float GiftItem { get; } = 0.62f;

    public float BundleItem { get; } = 0.48f;

    public float BundlePitch { get; } = 0.55f;

    public float BundleAt { get; } = 1.1f;

    /// <summary>A gift's amount: from the picture's middle to the amount's, and its width.</summary>
    public float AmountShift { get; } = 1.15f;

    public float AmountWidth { get; } = 1.5f;

    public float ItemAmountShift { get; } = 0.85f;

    public float ItemAmountWidth { get; } = 1.2f;

    public float AmountText { get; } = 0.34f;

    public Vector2 TakeButton { get; } = new(1.9f, 0.8f);

    public float TakeInset { get; } = 0.15f;

    public float TakeText { get; } = 0.28f;

    /// <summary>The video gift's button: its label right of the icon, narrower.</summary>
    public float VideoTakeLabelShift { get; } = 0.25f;

    public float VideoTakeLabelWidth { get; } = 1.3f;

    public float VideoTakeIcon { get; } = 0.4f;

    public float VideoTakeIconInset { get; } = 0.1f;

    public float TakenCheck { get; } = 0.6f;

    public float Lock { get; } = 0.5f;

    /// <summary>The countdown's plate; its bottom edge this far above the plate's.</summary>
    public Vector2 Countdown { get; } = new(5.2f, 0.9f);

    public float CountdownLift { get; } = 0.45f;

    public float CountdownCorner { get; } = 0.2f;

    /// <summary>The countdown: its label on the left half, the time on the right.</summary>
    public float CountdownLabelText { get; } = 0.26f;

    public float CountdownLabelWidth { get; } = 2.6f;

    public float CountdownLabelShift { get; } = -1.0f;

    public float CountdownTimeText { get; } = 0.4f;

    public float CountdownTimeShift { get; } = 1.35f;
}

/// <summary>The terms a first-run player accepts.</summary>
public sealed class TermsTheme
{
    public Vector2 Plate { get; } = new(6.7f, 11.4f);

    /// <summary>From the plate's top edge to the explanation's middle.</summary>
    public float DescDrop { get; } = 1.4f;

    public float DescText { get; } = 0.28f;

    public float DescWidth { get; } = 6f;

    /// <summary>The column under the explanation, top to bottom: a page and its tick, the other page and its tick, the agree button.</summary>
    public float PagesDrop { get; } = 1.87f;

    public Vector2 Page { get; } = new(6.0f, 2.8f);

    public float PageText { get; } = 0.24f;

    public float PageTickGap { get; } = 0.01f;

    public float TickPageGap { get; } = 0.11f;

    public Vector2 Tick { get; } = new(6.0f, 0.72f);

    public float TickText { get; } = 0.28f;

    public float TickLabelShift { get; } = 0.35f;

    public float TickBox { get; } = 0.46f;

    public float TickBoxCorner { get; } = 0.1f;

    public float TickMark { get; } = 0.4f;

    public float TickBoxInset { get; } = 0.22f;

    public float AgreeGap { get; } = 0.465f;

    public Vector2 AgreeButton { get; } = new(4.2f, 0.85f);

    public float AgreeText { get; } = 0.34f;

    /// <summary>A page: the rim of its frame, its frame's corner and tint, its lines.</summary>
    public float FrameRim { get; } = 0.08f;

    public float FrameCorner { get; } = 0.14f;

    public byte FrameAlpha { get; } = 120;

    /// <summary>A line's height in text sizes; a wheel notch moves a page by so many lines.</summary>
    public float LineHeight { get; } = 1.45f;

    public float WheelLines { get; } = 3f;

    /// <summary>A Latin letter is about a third of an em wide (measured 0.27 in the page's font, with room for wrapping).</summary>
    public float LatinEms { get; } = 0.32f;

    /// <summary>The first character of the wide scripts (one em each).</summary>
    public char WideScriptsFrom { get; } = '\u2E80';

    /// <summary>The room between two paragraphs, and how much narrower than the page its lines are.</summary>
    public float ParagraphGap { get; } = 0.18f;

    public float LineInset { get; } = 0.2f;
}

/// <summary>The pages opened from the settings: languages, help, customer service, and the settings' switches.</summary>
public sealed class SettingsPagesTheme
{
    public Vector2 LanguagePlate { get; } = new(6.6f, 9.2f);

    public int LanguageColumns { get; } = 2;

    public Vector2 LanguageButton { get; } = new(2.8f, 0.74f);

    public Vector2 LanguageGap { get; } = new(0.2f, 0.16f);

    /// <summary>From the plate's top edge to the languages' top edge.</summary>
    public float LanguagesDrop { get; } = 1.33f;

    public Vector2 HelpPlate { get; } = new(6.4f, 6.6f);

    /// <summary>A help line's height; its bullet and text from the plate's left edge.</summary>
    public float HelpLine { get; } = 1.3f;

    public float HelpInset { get; } = 0.45f;

    public float HelpBullet { get; } = 0.3f;

    public float HelpBulletGap { get; } = 0.25f;

    public float HelpTextWidth { get; } = 5f;

    public float HelpText { get; } = 0.3f;

    public Vector2 ServicePlate { get; } = new(6.2f, 5.2f);

    /// <summary>The service page from the bottom up: the button, the id line, the explanation (their slots).</summary>
    public float ServiceLift { get; } = 0.6f;

    public Vector2 ServiceButton { get; } = new(4f, 0.8f);

    public float ServiceIdLine { get; } = 1.6f;

    public float ServiceDescLine { get; } = 0.6f;

    public float ServiceDescText { get; } = 0.3f;

    public float ServiceIdText { get; } = 0.34f;

    public float ServiceIdWidth { get; } = 5.6f;

    /// <summary>A switch row of the settings: the icon on the left, the label, the switch on the right.</summary>
    public float ToggleIcon { get; } = 0.62f;

    public Vector2 ToggleRow { get; } = new(5.9f, 0.62f);

    public float ToggleIconInset { get; } = 0.19f;

    public float ToggleLabelText { get; } = 0.32f;

    public float ToggleLabelWidth { get; } = 3.2f;

    public float ToggleLabelShift { get; } = -0.35f;

    public Vector2 ToggleButton { get; } = new(1.3f, 0.62f);

    public float ToggleInset { get; } = 0.1f;

    public float ToggleText { get; } = 0.28f;
}
