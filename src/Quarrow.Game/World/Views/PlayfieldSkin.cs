/*
 * Supplies the colours of the play field and the cached strings for its number labels.
 * PlayfieldSkin has two shared instances, Day and Night; nodes are built with their colours, and
 * StagePlayScreen.ApplySkin pairs the two sets to switch the look in place. Accent and ball
 * colours are static and the same in both looks. NumberTexts does not depend on the skins: its
 * public methods go through one lookup that fills an array per text form on first use.
 */
using Quarrow.Engine.Rendering;

namespace Quarrow.Game.World.Views;

/// <summary>The two looks of the play field: Day (warm paper) and Night (charcoal).</summary>
public sealed class PlayfieldSkin
{
    public static readonly PlayfieldSkin Day = new()
    {
        Name = "Day",
        Background = Color32.FromHex("#ECE5D1"),
        Board = Color32.FromHex("#F7F2E6"),
        BoardEdge = Color32.FromHex("#D9CFB8"),
        Ink = Color32.FromHex("#3A2C25"),
        MutedInk = Color32.FromHex("#8A7766"),
        Shade = Color32.FromHex("#3A2C25").WithAlpha(0.16f),
        Guide = Color32.FromHex("#3D405B").WithAlpha(0.55f),
        Steel = Color32.FromHex("#8C96A0"),
        SteelEdge = Color32.FromHex("#5F6B76"),
        Item = Color32.FromHex("#FFFFFF"),
    };

    /// <summary>
    /// ApplySkin keeps each node's own alpha, so the 0.35 and 0.5 here count where a node is built
    /// with this skin, not after a switch in place.
    /// </summary>
    public static readonly PlayfieldSkin Night = new()
    {
        Name = "Night",
        Background = Color32.FromHex("#1F2427"),
        Board = Color32.FromHex("#272D31"),
        BoardEdge = Color32.FromHex("#394147"),
        Ink = Color32.FromHex("#EDE6D6"),
        MutedInk = Color32.FromHex("#A59C8C"),
        Shade = Color32.FromHex("#000000").WithAlpha(0.35f),
        Guide = Color32.FromHex("#EDE6D6").WithAlpha(0.5f),
        Steel = Color32.FromHex("#77828C"),
        SteelEdge = Color32.FromHex("#A6B0B9"),
        Item = Color32.FromHex("#30373C"),
    };

    public string Name { get; init; } = "Day";
    /// <summary>
    /// A colour added here also needs a Pair line in ApplySkin, or nothing there maps it to the new
    /// look's value.
    /// </summary>
    public Color32 Background { get; init; }
    public Color32 Board { get; init; }
    public Color32 BoardEdge { get; init; }
    public Color32 Ink { get; init; }
    public Color32 MutedInk { get; init; }
    public Color32 Shade { get; init; }
    public Color32 Guide { get; init; }
    public Color32 Steel { get; init; }
    public Color32 SteelEdge { get; init; }

    /// <summary>Face of item bricks (fans, lasers, warps, extra balls).</summary>
    public Color32 Item { get; init; }

    /// <summary>
    /// These accents belong to neither look. ApplySkin has no pair for them and none shares its RGB
    /// value with a Day or Night colour, so they survive a switch unchanged.
    /// </summary>
    public static readonly Color32 Fan = Color32.FromHex("#3FA7B5");
    public static readonly Color32 Laser = Color32.FromHex("#F0A32A");
    public static readonly Color32 LaserBeam = Color32.FromHex("#FFD27A");
    public static readonly Color32 WarpEnter = Color32.FromHex("#8B5CF6");
    public static readonly Color32 WarpExit = Color32.FromHex("#2BB673");
    public static readonly Color32 ExtraBall = Color32.FromHex("#2E9BD6");
    public static readonly Color32 BombMark = Color32.FromHex("#2B1D18");
    public static readonly Color32 Blast = Color32.FromHex("#FF7A3D");
    public static readonly Color32 Warning = Color32.FromHex("#D8402F");
    public static readonly Color32 Shield = Color32.FromHex("#5B7CFA");
    public static readonly Color32 Anchor = Color32.FromHex("#2B1D18");

    /// <summary>Ball colours by the skin's sprite key ("Ball/OrangeS", "Ball/BlueM", …); unknown keys are orange.</summary>
    public static Color32 BallColor(string? spritePath)
    {
        var key = spritePath ?? string.Empty;
        // The first name found anywhere in the path wins, whatever its case. "Ball/DarkBlueS"
        // would be blue, because Blue is tested before Dark, so the order of the arms matters. A
        // null path contains no name and ends at the default.
        return key switch
        {
            _ when key.Contains("Orange", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#F07C2A"),
            _ when key.Contains("Blue", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#3A86FF"),
            _ when key.Contains("Green", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#2FA84F"),
            _ when key.Contains("Red", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#E63946"),
            _ when key.Contains("Purple", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#8E44AD"),
            _ when key.Contains("Pink", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#F15BB5"),
            _ when key.Contains("Gold", StringComparison.OrdinalIgnoreCase) || key.Contains("Yellow", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#E9B400"),
            _ when key.Contains("Black", StringComparison.OrdinalIgnoreCase) || key.Contains("Dark", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#33363D"),
            _ when key.Contains("White", StringComparison.OrdinalIgnoreCase) || key.Contains("Silver", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#C9CED6"),
            _ when key.Contains("Teal", StringComparison.OrdinalIgnoreCase) || key.Contains("Cyan", StringComparison.OrdinalIgnoreCase) => Color32.FromHex("#13A8A8"),
            _ => Color32.FromHex("#F07C2A"),
        };
    }
}

/// <summary>Cached decimal texts, so labels that change every frame build no strings.</summary>
public static class NumberTexts
{
    private const int CacheSize = 10000;
    private static readonly string?[] _plain = new string?[CacheSize];
    private static readonly string?[] _times = new string?[CacheSize];
    private static readonly string?[] _plus = new string?[CacheSize];

    /// <summary>
    /// The static lambda captures nothing, so a repeated call within the cache allocates neither a
    /// delegate nor a string.
    /// </summary>
    public static string Plain(int n) => Get(_plain, n, static v => v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The firing line's counter, "x{0}".</summary>
    public static string Times(int n) => Get(_times, n, static v => string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", v));

    public static string Plus(int n) => Get(_plus, n, static v => string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}", v));

    /// <summary>
    /// Each array must always be paired with the same make function, as a slot keeps whatever text
    /// was stored first.
    /// </summary>
    private static string Get(string?[] cache, int n, Func<int, string> make)
    {
        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 10000
        // does. Such numbers are formatted anew on each call.
        if ((uint)n < CacheSize)
        {
            return cache[n] ??= make(n);
        }

        return make(n);
    }
}
