using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Data;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The look of the screens in one place: colours, text styles, the sizes the screens are built from and the sounds
/// of their moments. Screens name a part of it rather than writing a number or a colour inline, so a change of
/// the design is one edit here. Lengths are canvas units (100 canvas pixels).
/// </summary>
public sealed class UITheme
{
    private UITheme()
    {
        Game = new GameScreenTheme(Colors);
    }

    public static UITheme Default { get; } = new();

    public ThemeColors Colors { get; } = new();

    public ThemeText Text { get; } = new();

    public ThemeSizes Sizes { get; } = new();

    public ThemeSounds Sounds { get; } = new();

    /// <summary>The main screen, its stage list and the popups opened from it.</summary>
    public MenuTheme Menu { get; } = new();

    public ShopTheme Shop { get; } = new();

    public SettingsTheme Settings { get; } = new();

    public CloudTheme Cloud { get; } = new();

    public TickTheme Tick { get; } = new();

    /// <summary>The stage editor, the player's stages and the file chooser.</summary>
    public EditorTheme Editor { get; } = new();

    /// <summary>The list of kept replays and the controls while one is watched.</summary>
    public ReplayTheme Replay { get; } = new();

    /// <summary>The game screen's own sizes and timings.</summary>
    public GameScreenTheme Game { get; }
}

/// <summary>The palette.</summary>
public sealed class ThemeColors
{
    /// <summary>The dark brown of text on light plates.</summary>
    public Color32 Ink { get; } = Color32.FromHex("#3B2F27");

    /// <summary>The popups' plate.</summary>
    public Color32 Paper { get; } = Color32.FromHex("#FBF6EA");

    /// <summary>The plain screens' plate.</summary>
    public Color32 MenuPaper { get; } = Color32.FromHex("#ECE5D1");

    /// <summary>Secondary text on light plates.</summary>
    public Color32 Muted { get; } = Color32.FromHex("#7A6F63");

    /// <summary>The go-ahead green; dark enough for a white label (3.2 : 1).</summary>
    public Color32 Green { get; } = Color32.FromHex("#46A169");

    public Color32 Blue { get; } = Color32.FromHex("#4C7DD9");

    /// <summary>The orange of a main choice; dark enough for a white label (3.2 : 1).</summary>
    public Color32 Orange { get; } = Color32.FromHex("#E37019");

    public Color32 Red { get; } = Color32.FromHex("#D9534F");

    public Color32 Purple { get; } = Color32.FromHex("#8A63D2");

    public Color32 Slate { get; } = Color32.FromHex("#5A5F7A");

    public Color32 Gold { get; } = Color32.FromHex("#F2B33D");

    /// <summary>The terracotta of the plain screens; dark enough for a white label (3.2 : 1).</summary>
    public Color32 Accent { get; } = Color32.FromHex("#DE7154");

    public Color32 Deep { get; } = Color32.FromHex("#3D405B");

    /// <summary>The sage green; dark enough for a white label (3.2 : 1), where the lighter sage was 2.4 : 1.</summary>
    public Color32 Leaf { get; } = Color32.FromHex("#609D7F");

    public Color32 Sun { get; } = Color32.FromHex("#F2CC8F");

    /// <summary>A locked stage, a choice not taken; dark enough for a white label or padlock (3.2 : 1).</summary>
    public Color32 Locked { get; } = Color32.FromHex("#988F80");

    /// <summary>The plain screens' dimmed backdrop.</summary>
    public Color32 Dim { get; } = new(0x10, 0x10, 0x14, 0x99);

    /// <summary>The game popups' dimmed backdrop.</summary>
    public Color32 PopupDim { get; } = new(0x10, 0x10, 0x14, 0xA8);

    /// <summary>A star not earned.</summary>
    public Color32 StarUnearned { get; } = new(0x9A, 0x90, 0x80);

    /// <summary>A row plate inside a popup.</summary>
    public Color32 RowPlate { get; } = Color32.FromHex("#EFE7D6");

    /// <summary>The empty part of a bar on a light plate.</summary>
    public Color32 BarTrack { get; } = Color32.Black.WithAlpha(0.14f);

    /// <summary>The toast's plate.</summary>
    public Color32 Toast { get; } = Color32.FromHex("#2B2D3A").WithAlpha(0.92f);
}

/// <summary>The text styles, by their part on a screen.</summary>
public sealed class ThemeText
{
    /// <summary>The smallest font size any label may be drawn at: 20 canvas pixels (11 on a 900 × 700 window).</summary>
    public float MinimumSize { get; } = 0.2f;

    /// <summary>A popup's title.</summary>
    public TextStyle Title { get; } = new(GameFonts.Display, 0.56f, Color32.FromHex("#3B2F27"));

    /// <summary>A big number (a score).</summary>
    public TextStyle Score { get; } = new(GameFonts.Display, 0.8f, Color32.FromHex("#3B2F27"));

    /// <summary>A line under the title (the stage, a caption).</summary>
    public TextStyle Caption { get; } = new(GameFonts.Bold, 0.34f, Color32.FromHex("#7A6F63"));

    /// <summary>A popup's explaining text.</summary>
    public TextStyle Body { get; } = new(GameFonts.Bold, 0.3f, Color32.FromHex("#7A6F63"));

    /// <summary>A button's label.</summary>
    public TextStyle Button { get; } = new(GameFonts.Bold, 0.34f, Color32.White);

    /// <summary>A smaller button's label (a second choice).</summary>
    public TextStyle SmallButton { get; } = new(GameFonts.Bold, 0.3f, Color32.White);

    /// <summary>The toast's text.</summary>
    public TextStyle Toast { get; } = new(GameFonts.Bold, 0.3f, Color32.White);
}

/// <summary>The sizes the screens are built from.</summary>
public sealed class ThemeSizes
{
    /// <summary>The canvas the screens are laid out on.</summary>
    public Vector2 Canvas { get; } = new(7.2f, 12.8f);

    /// <summary>The game popups' plate width.</summary>
    public float PopupWidth { get; } = 6.2f;

    /// <summary>From a popup plate's top edge to its title's middle.</summary>
    public float PopupTitleDrop { get; } = 0.75f;

    /// <summary>How much narrower than its plate a popup's title may be.</summary>
    public float PopupTextInset { get; } = 0.6f;

    /// <summary>A popup's main choice: a wide button.</summary>
    public Vector2 WideButton { get; } = new(4.6f, 1.0f);

    /// <summary>One of two choices side by side.</summary>
    public Vector2 HalfButton { get; } = new(2.4f, 0.95f);

    /// <summary>A popup's way out (no thanks, later, close).</summary>
    public Vector2 QuietButton { get; } = new(3f, 0.8f);

    /// <summary>The pitch of a popup's column of buttons, middle to middle.</summary>
    public float ButtonPitch { get; } = 1.2f;

    /// <summary>The gap between two buttons side by side.</summary>
    public float ButtonGap { get; } = 0.3f;

    /// <summary>The largest width of a popup's explaining text.</summary>
    public float PopupTextWidth { get; } = 5.4f;

    /// <summary>The width of a popup's text that may run wider (a confirmation's title, a help page).</summary>
    public float PopupWideTextWidth { get; } = 5.6f;
}

/// <summary>The sound effects of the screens' moments (ids of the sound table).</summary>
public sealed class ThemeSounds
{
    public int Click { get; } = 0;

    public int Cancel { get; } = 1;

    public int StageFailed { get; } = 7;

    public int StageCleared { get; } = 8;

    public int RewardGet { get; } = 9;

    public int ResultStar { get; } = 14;

    public int UserRewardGet { get; } = 18;
}
