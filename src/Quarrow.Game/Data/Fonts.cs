using Quarrow.Engine.Rendering;

namespace Quarrow.Game.Data;

/// <summary>
/// A font of the text renderer: the family name the drawing backend registers (assets/fonts/fonts.txt; an unknown
/// name falls back to its default family) and the shipped font file under assets/.
/// </summary>
public sealed record FontAsset(string FamilyName, string ResourcePath);

/// <summary>
/// A text style (material variant): outline and drop-shadow weights in reference-screen pixels drawn under the
/// text; the shadow offset counts right and down, as on the screen.
/// </summary>
public sealed record TextMaterial(string Name, float OutlineWidth, Color32 OutlineColor, float ShadowOffsetX, float ShadowOffsetY, Color32 ShadowColor)
{
    /// <summary>Reference-screen pixels per world unit: the 1280-pixel canvas is 12.8 units high.</summary>
    public const float PixelsPerUnit = 100f;

    public bool HasOutline => OutlineWidth > 0;
    public bool HasShadow => ShadowOffsetX != 0 || ShadowOffsetY != 0;

    /// <summary><paramref name="style"/> with this material's outline and shadow (world units, y up) in place of its own.</summary>
    public TextStyle ApplyTo(in TextStyle style) => style with
    {
        Outline = HasOutline ? OutlineWidth / PixelsPerUnit : 0f,
        OutlineColor = HasOutline ? OutlineColor : default,
        ShadowOffset = HasShadow ? new System.Numerics.Vector2(ShadowOffsetX, -ShadowOffsetY) / PixelsPerUnit : default,
        ShadowColor = HasShadow ? ShadowColor : default,
    };
}

/// <summary>The font and the text styles of one language; style slots 0–5 are filled, 6–9 stay empty.</summary>
public sealed class LanguageFontMaterials
{
    public const int MaterialSlotCount = 10;

    public LanguageFontMaterials(GameLanguage language)
    {
        Language = language;
    }

    public GameLanguage Language { get; }
    public FontAsset? FontAsset { get; internal set; }
    public TextMaterial?[] Materials { get; } = new TextMaterial?[MaterialSlotCount];

    /// <summary>
    /// A label style in this language's face with text style <paramref name="materialIndex"/> (0–5; −1 or an empty
    /// slot: no outline or shadow). Before the font is known the backend's default family draws it.
    /// </summary>
    public TextStyle Style(float size, Color32 color, int materialIndex = -1)
    {
        var style = new TextStyle(FontAsset?.FamilyName ?? string.Empty, size, color);
        return materialIndex >= 0 && materialIndex < Materials.Length && Materials[materialIndex] is { } material ? material.ApplyTo(style) : style;
    }
}

/// <summary>One font shared by a group of languages.</summary>
public sealed record FontGroup(int Index, IReadOnlyList<GameLanguage> Languages, FontAsset Font);

public static class FontGroups
{
    /// <summary>The style suffixes of slots 0 to 5.</summary>
    public static readonly IReadOnlyList<string> MaterialSuffixes = [" Shadow", " Shadow2", " Shadow3", " Shadow4", " Shadow5", " Shadow6"];

    public static readonly IReadOnlyList<FontGroup> All =
    [
        new(0, [GameLanguage.Dutch, GameLanguage.Spanish, GameLanguage.French, GameLanguage.Indonesian, GameLanguage.Italian, GameLanguage.Portuguese, GameLanguage.Russian, GameLanguage.Vietnamese],
            new FontAsset("NotoSans", "fonts/NotoSans-Bold.ttf")),
        new(1, [GameLanguage.English], new FontAsset("NotoSans", "fonts/NotoSans-Bold.ttf")),
        new(2, [GameLanguage.Korean], new FontAsset("NotoSansCJKkr", "fonts/NotoSansCJKkr-Regular.otf")),
        new(3, [GameLanguage.Japanese], new FontAsset("NotoSansCJKjp", "fonts/NotoSansCJKjp-Regular.otf")),
        new(4, [GameLanguage.Thai], new FontAsset("NotoSansThai", "fonts/NotoSansThai-Regular.ttf")),
        new(5, [GameLanguage.ChineseSimplified], new FontAsset("NotoSansCJKsc", "fonts/NotoSansCJKsc-Regular.otf")),
        new(6, [GameLanguage.ChineseTraditional], new FontAsset("NotoSansCJKtc", "fonts/NotoSansCJKtc-Regular.otf")),
    ];

    private static readonly Color32 Ink = new(0x1F, 0x24, 0x27);

    /// <summary>
    /// The six styles of a font, from a soft drop shadow to a heavy outline with a shadow; the names are the
    /// font's family followed by the suffix ("NotoSans Shadow3").
    /// </summary>
    public static TextMaterial[] MaterialsFor(FontAsset font)
    {
        var shadow = Ink with { A = 140 };
        return
        [
            new(font.FamilyName + MaterialSuffixes[0], 0, Ink, 0, 2, shadow),
            new(font.FamilyName + MaterialSuffixes[1], 1.5f, Ink, 0, 0, shadow),
            new(font.FamilyName + MaterialSuffixes[2], 3f, Ink, 0, 0, shadow),
            new(font.FamilyName + MaterialSuffixes[3], 1.5f, Ink, 0, 4, shadow),
            new(font.FamilyName + MaterialSuffixes[4], 4.5f, Ink, 0, 0, shadow),
            new(font.FamilyName + MaterialSuffixes[5], 4.5f, Ink, 0, 5, shadow),
        ];
    }
}
