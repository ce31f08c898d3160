using System.Numerics;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Engine.Rendering;

namespace Quarrow.Game.UI.Framework;

/// <summary>The shop's look: its plate, tabs, the gold offer and the rows of the ball list. Lengths are canvas units.</summary>
public sealed class ShopTheme
{
    /// <summary>The shop's plate.</summary>
    public Vector2 Plate { get; } = new(6.9f, 10.6f);

    /// <summary>The row of tabs under the title: its top's drop from the plate's top edge and each tab's size.</summary>
    public float TabsDrop { get; } = 0.95f;

    public Vector2 Tab { get; } = new(2.95f, 0.8f);

    /// <summary>The gap between the two tabs.</summary>
    public float TabGap { get; } = 0.1f;

    /// <summary>The label of a tab, of a buy or use button.</summary>
    public float LabelSize { get; } = 0.32f;

    /// <summary>A tab's content hangs this far below the plate's middle.</summary>
    public float ContentDrop { get; } = 0.75f;

    /// <summary>The gold offer: its plate's size and lift over the content's middle, and its rounding.</summary>
    public Vector2 Offer { get; } = new(6.2f, 2.2f);

    public float OfferRise { get; } = 2.6f;

    public float OfferBorder { get; } = 0.2f;

    /// <summary>The coin of the offer, its lift, and the two lines beside it (the amount over the offer's name).</summary>
    public float OfferCoin { get; } = 1.1f;

    public float OfferCoinLift { get; } = 0.1f;

    /// <summary>From the offer's left edge to the coin's and to the text's middle.</summary>
    public float OfferCoinInset { get; } = 0.25f;

    public float OfferTextX { get; } = 2.4f;

    public float OfferLinePitch { get; } = 0.7f;

    public float OfferAmountSize { get; } = 0.5f;

    public float OfferAmountWidth { get; } = 2.5f;

    public float OfferNameSize { get; } = 0.26f;

    public float OfferNameWidth { get; } = 2.6f;

    /// <summary>The video button at the offer's right: its size, inset, label and the video mark over the label.</summary>
    public Vector2 VideoButton { get; } = new(2.1f, 1.0f);

    public float VideoButtonInset { get; } = 0.2f;

    public float VideoLabelSize { get; } = 0.26f;

    public float VideoLabelWidth { get; } = 2.0f;

    public float VideoMark { get; } = 0.46f;

    /// <summary>The mark's middle over the label's: the two make a column around the button's middle.</summary>
    public float VideoMarkPitch { get; } = 0.4f;

    public float VideoStackShift { get; } = -0.02f;

    /// <summary>The promotion's badge over the coin.</summary>
    public Vector2 Badge { get; } = new(1.1f, 0.42f);

    public float BadgeLift { get; } = 0.75f;

    public float BadgeBorder { get; } = 0.12f;

    public float BadgeTextSize { get; } = 0.26f;

    /// <summary>
    /// The ball list: its box and its lift over the content's middle. The box reaches down to the plate's rim, so
    /// the sixth row shows whole; it is clipped to the box.
    /// </summary>
    public Vector2 List { get; } = new(6.4f, 7.8f);

    public float ListRise { get; } = -0.1f;

    /// <summary>A row of the ball list, middle to middle; its plate leaves a gap to the next.</summary>
    public float RowPitch { get; } = 1.3f;

    public float RowGap { get; } = 0.14f;

    public float RowWidth { get; } = 6.2f;

    public float RowBorder { get; } = 0.18f;

    /// <summary>A row not in use.</summary>
    public Color32 RowPlate { get; } = Color32.FromHex("#F6F0E0");

    /// <summary>The well behind the ball's picture, and the room between a row's parts and at its ends.</summary>
    public float Well { get; } = 0.95f;

    public Color32 WellColor { get; } = new(0x3D, 0x40, 0x5B, 0x30);

    public Insets RowPadding { get; } = new(0.175f, 0f, 0.2f, 0f);

    public float RowSpacing { get; } = 0.175f;

    /// <summary>The size markers: one slot each, the smallest marker and how much each next one grows.</summary>
    public int SizeMarkers { get; } = 3;

    public Vector2 SizeMarkerSlot { get; } = new(0.4f, 0.4f);

    public float SizeMarkerSmallest { get; } = 0.16f;

    public float SizeMarkerGrowth { get; } = 0.06f;

    public Color32 SizeMarkerUnlit { get; } = new(0x3D, 0x40, 0x5B, 0x40);

    /// <summary>The "Size" label over the markers.</summary>
    public Vector2 SizeLabelSlot { get; } = new(1.2f, 0.3f);

    public float SizeLabelSize { get; } = 0.22f;

    public float SizeLabelGap { get; } = 0.1f;

    /// <summary>Buy, use and the in-use mark at a row's right.</summary>
    public Vector2 RowButton { get; } = new(2.0f, 0.8f);

    /// <summary>A price: the coin beside the number.</summary>
    public float PriceCoin { get; } = 0.4f;

    public float PriceTextSlot { get; } = 1.2f;

    /// <summary>The in-use mark: a tick beside the words.</summary>
    public float Tick { get; } = 0.45f;

    public float TickGap { get; } = 0.05f;

    public float InUseTextSlot { get; } = 1.25f;

    public float InUseSize { get; } = 0.28f;

    public float InUseWidth { get; } = 1.4f;

    public float SizeLabelWidth { get; } = 1.4f;

    /// <summary>How long the note that the gold is short stays up, in seconds.</summary>
    public float ToastSeconds { get; } = 2.5f;

    /// <summary>The purchase sound (an id of the sound table).</summary>
    public int BuySound { get; } = 19;
}
