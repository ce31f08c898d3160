using System.Numerics;

namespace Quarrow.Game.UI.Framework;

/// <summary>The replays' look: the main screen's list of kept replays and the game screen's controls while one is watched. Lengths are canvas units.</summary>
public sealed class ReplayTheme
{
    public ReplayListLook List { get; } = new();

    public ReplayControlsLook Controls { get; } = new();
}

/// <summary>The list of kept replays: a plate of rows a page at a time and the pager at its bottom.</summary>
public sealed class ReplayListLook
{
    public Vector2 Plate { get; } = new(6.6f, 9.4f);

    /// <summary>The rows: the first one's middle below the plate's top edge, their pitch and height, and their inset from the plate's sides.</summary>
    public float FirstRowDrop { get; } = 1.7f;

    public float RowPitch { get; } = 0.86f;

    public float RowHeight { get; } = 0.74f;

    public float RowInset { get; } = 0.6f;

    /// <summary>A row's texts: their size, and the inset of the stage's name (left) and the date (right) from the row's ends.</summary>
    public float TextSize { get; } = 0.26f;

    public float TextInset { get; } = 0.15f;

    public float StageWidth { get; } = 1.35f;

    /// <summary>The best's mark after the name: its left edge from the row's middle, its size and width.</summary>
    public float BestX { get; } = -1.45f;

    public float BestSize { get; } = 0.2f;

    public float BestWidth { get; } = 0.62f;

    /// <summary>The score's right edge from the row's middle.</summary>
    public float ScoreX { get; } = 1.22f;

    /// <summary>The stars: the first one's middle from the row's middle, their pitch and size.</summary>
    public float StarsX { get; } = -0.62f;

    public float StarPitch { get; } = 0.32f;

    public float Star { get; } = 0.3f;

    /// <summary>The empty list's line: its lift over the plate's middle, its size and how much narrower than the plate it is.</summary>
    public float EmptyLift { get; } = 0.6f;

    public float EmptySize { get; } = 0.3f;

    public float EmptyInset { get; } = 1.2f;

    /// <summary>The pager: its middle over the plate's bottom edge, its buttons' distance from the middle, their size and sign, the page's size.</summary>
    public float PagerLift { get; } = 0.85f;

    public float PagerButtonX { get; } = 1.6f;

    public Vector2 PagerButton { get; } = new(1.0f, 0.7f);

    public float PagerSignSize { get; } = 0.44f;

    public float PageSize { get; } = 0.28f;
}

/// <summary>The controls in place of the aiming and gathering strips: pause, the speeds, skip to the end; watch again and home once ended.</summary>
public sealed class ReplayControlsLook
{
    /// <summary>The pause button's middle from the canvas's middle, and the speed buttons after it, middle to middle.</summary>
    public float PauseX { get; } = -2.75f;

    public float SpeedPitch { get; } = 1.3f;

    public Vector2 SmallButton { get; } = new(1.18f, 0.98f);

    public float SpeedLabelSize { get; } = 0.36f;

    /// <summary>Skip to the end, at the strip's right.</summary>
    public float EndX { get; } = 2.65f;

    public Vector2 EndButton { get; } = new(1.5f, 0.98f);

    public float EndLabelSize { get; } = 0.3f;

    /// <summary>Once ended: watch again and home side by side, and the "finished" line over the board's middle.</summary>
    public float AgainX { get; } = -1.2f;

    public Vector2 AgainButton { get; } = new(3.6f, 0.98f);

    public float HomeX { get; } = 1.95f;

    public Vector2 HomeButton { get; } = new(2.5f, 0.98f);

    public float EndedLabelSize { get; } = 0.34f;

    public float FinishedLift { get; } = 1.0f;

    public float FinishedSize { get; } = 0.42f;
}
