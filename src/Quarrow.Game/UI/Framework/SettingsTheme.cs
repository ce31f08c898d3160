using System.Numerics;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The settings' look: a column down the plate of the switches, the pairs of buttons and the player's id over the
/// version lines. Lengths are canvas units.
/// </summary>
public sealed class SettingsTheme
{
    public float PlateWidth { get; } = 6.6f;

    /// <summary>Room over the first switch (the title's) and under the last line.</summary>
    public float Top { get; } = 1.25f;

    public float Bottom { get; } = 0.725f;

    /// <summary>A switch's row, middle to middle.</summary>
    public float SwitchPitch { get; } = 0.9f;

    /// <summary>
    /// Over the window's full-screen switch: with it the plate grows by 96 canvas pixels, so the lines keep to whole
    /// pixels at 540 × 960 and 360 × 640, as without it (text between two pixels is drawn faint).
    /// </summary>
    public float WindowSwitchGap { get; } = 0.06f;

    /// <summary>Between the switches and the buttons, and between the buttons and the player's id.</summary>
    public float SwitchesGap { get; } = 0.175f;

    public float ButtonsGap { get; } = 0.275f;

    /// <summary>A pair of buttons, middle to middle; a button, and the gap between the two of a pair.</summary>
    public float ButtonPitch { get; } = 0.95f;

    public Vector2 Button { get; } = new(2.9f, 0.78f);

    public float ButtonGap { get; } = 0.2f;

    /// <summary>A button's label, and the label of a button whose words run long.</summary>
    public float LabelSize { get; } = 0.3f;

    public float LongLabelSize { get; } = 0.26f;

    /// <summary>The globe on the language button, from its left edge.</summary>
    public float Globe { get; } = 0.42f;

    public float GlobeInset { get; } = 0.14f;

    /// <summary>The note under the reminders' label that they appear only while the game runs.</summary>
    public Vector2 AlarmNoteAt { get; } = new(-0.35f, -0.33f);

    public float AlarmNoteSize { get; } = 0.22f;

    public float AlarmNoteWidth { get; } = 3.6f;

    /// <summary>The player's id, then the version and rights lines.</summary>
    public float IdLine { get; } = 0.5f;

    public float IdSize { get; } = 0.3f;

    public float IdGap { get; } = 0.325f;

    public float FooterLine { get; } = 0.45f;

    public float VersionSize { get; } = 0.24f;

    public float RightsSize { get; } = 0.22f;

    public float TextWidth { get; } = 6f;

    /// <summary>How long a toast of the settings stays up, in seconds.</summary>
    public float ToastSeconds { get; } = 2.5f;
}
