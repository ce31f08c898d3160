using System.Numerics;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Framework;

/// <summary>The look of the cloud save and load popup, the transfer code and the keypad. Lengths are canvas units.</summary>
public sealed class CloudTheme
{
    /// <summary>The small plate of a state with one line and one button (also the transfer code's).</summary>
    public Vector2 Plate { get; } = new(6.2f, 5.2f);

    /// <summary>The plate of a choice between this computer's data and the cloud copy.</summary>
    public Vector2 ChoicePlate { get; } = new(6.4f, 7.6f);

    /// <summary>A dialog's title band and its close button in the top right corner (as every menu dialog has them).</summary>
    public float TitleBand { get; } = 1.3f;

    public Vector2 Close { get; } = new(0.7f, 0.7f);

    public float CloseInset { get; } = 0.2f;

    /// <summary>The state's line, from the plate's top edge (a choice's sits higher, under its title).</summary>
    public float ContentDrop { get; } = 2.25f;

    public float ChoiceContentDrop { get; } = 1.5f;

    public float ContentSize { get; } = 0.32f;

    public float TextWidth { get; } = 5.4f;

    /// <summary>The working dots: their size, gap and lift over the plate's bottom edge.</summary>
    public float Dot { get; } = 0.28f;

    public float DotGap { get; } = 0.27f;

    public int Dots { get; } = 3;

    public float DotsLift { get; } = 1.16f;

    /// <summary>The answer button: its size, lift over the plate's bottom edge and label.</summary>
    public Vector2 Answer { get; } = new(3.2f, 0.8f);

    public float AnswerLift { get; } = 0.7f;

    public float AnswerLabel { get; } = 0.3f;

    /// <summary>A choice's two buttons side by side, the gap of any pair, and their lift.</summary>
    public Vector2 ChoiceButton { get; } = new(2.85f, 0.8f);

    public float PairGap { get; } = 0.15f;

    public float ChoiceLift { get; } = 0.55f;

    public float SmallLabel { get; } = 0.26f;

    /// <summary>The two sides of a choice: a card each, its header over the rows of what it holds.</summary>
    public float CompareShift { get; } = -0.05f;

    public Vector2 Card { get; } = new(2.85f, 3.55f);

    public float CardBorder { get; } = 0.2f;

    /// <summary>From the card's top edge to its header's band.</summary>
    public float CardRim { get; } = 0.015f;

    public float HeaderBand { get; } = 0.62f;

    public float HeaderSize { get; } = 0.28f;

    public float HeaderWidth { get; } = 2.7f;

    public float CardRowPitch { get; } = 0.48f;

    public int CardRows { get; } = 6;

    /// <summary>The first rows (stage, stars, gold, balls) are larger than the last (when, from where).</summary>
    public int CardLargeRows { get; } = 4;

    public float CardRowSize { get; } = 0.27f;

    public float CardSmallRowSize { get; } = 0.22f;

    /// <summary>The rows a card's when and from-where lines are.</summary>
    public int WhenRow { get; } = 4;

    public int FromRow { get; } = 5;

    public float CardRowWidth { get; } = 2.65f;

    /// <summary>The link strip: a card of its own, this far under the panel.</summary>
    public Vector2 Strip { get; } = new(6.2f, 2.1f);

    public float StripGap { get; } = 0.2f;

    public float StripBorder { get; } = 0.3f;

    public Insets StripPadding { get; } = new(0.4f, 0.25f, 0.2f, 0f);

    public float StripRowGap { get; } = 0.24f;

    /// <summary>This computer's name beside the rename button.</summary>
    public float NameSlot { get; } = 3.9f;

    public float NameSize { get; } = 0.26f;

    public float NameWidth { get; } = 4.2f;

    public Vector2 Rename { get; } = new(1.7f, 0.6f);

    public float RenameLabel { get; } = 0.24f;

    public Vector2 StripButton { get; } = new(2.85f, 0.72f);

    /// <summary>The transfer code: the hint, the code in its field, a line for what happened and the two buttons, as rooms down the plate.</summary>
    public float CodeTop { get; } = 0.85f;

    public float CodeHintRoom { get; } = 1.5f;

    public float CodeFieldRoom { get; } = 0.9f;

    public float CodeStatusRoom { get; } = 0.6f;

    public float CodeButtonsRoom { get; } = 1f;

    public Vector2 CodeField { get; } = new(5.4f, 0.9f);

    public float FieldBorder { get; } = 0.2f;

    public float CodeSize { get; } = 0.42f;

    public float CodeWidth { get; } = 5.2f;

    public float HintSize { get; } = 0.26f;

    public float StatusSize { get; } = 0.22f;

    public Vector2 CodeButton { get; } = new(2.7f, 0.72f);

    public float CodeButtonGap { get; } = 0.3f;

    /// <summary>The keypad: its width, the rooms down it (the key rows between) and its keys.</summary>
    public float KeypadWidth { get; } = 6.6f;

    public float KeypadTop { get; } = 1f;

    public float KeypadHintRoom { get; } = 0.8f;

    public float KeypadFieldRoom { get; } = 1f;

    public float KeypadKeysGap { get; } = 0.21f;

    public float KeypadStatusRoom { get; } = 0.62f;

    public float KeypadActionRoom { get; } = 1.08f;

    public float KeypadBottom { get; } = 0.31f;

    public float KeypadHintSize { get; } = 0.26f;

    public float KeypadHintWidth { get; } = 5.6f;

    public Vector2 KeypadField { get; } = new(5.8f, 0.85f);

    public float KeypadFieldSize { get; } = 0.38f;

    public float KeypadStatusSize { get; } = 0.24f;

    public float KeypadStatusWidth { get; } = 5.8f;

    public Vector2 KeyPitch { get; } = new(0.74f, 0.78f);

    public float Key { get; } = 0.66f;

    public float KeyLabel { get; } = 0.3f;

    /// <summary>The rub-out key's left arrow: its shaft, and the two strokes of its head at their angle.</summary>
    public Vector2 ArrowShaft { get; } = new(0.34f, 0.07f);

    public Vector2 ArrowShaftAt { get; } = new(0.03f, 0f);

    public Vector2 ArrowStroke { get; } = new(0.18f, 0.07f);

    public Vector2 ArrowStrokeAt { get; } = new(-0.08f, 0.055f);

    public float ArrowAngle { get; } = 40f;

    /// <summary>The space key's bar under its middle.</summary>
    public Vector2 SpaceBar { get; } = new(0.3f, 0.05f);

    public float SpaceBarDrop { get; } = 0.1f;

    /// <summary>How long the note that the computers are linked stays up, in seconds.</summary>
    public float LinkedToastSeconds { get; } = 3f;
}
