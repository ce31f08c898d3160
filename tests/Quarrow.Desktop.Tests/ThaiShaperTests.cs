using Quarrow.Desktop.Rendering;

namespace Quarrow.Desktop.Tests;

/// <summary>Thai shaping with the shipped Thai subset: the glyphs, their order and where the marks land (font units, y up).</summary>
public sealed class ThaiShaperTests : IDisposable
{
    private const char MaiEk = '\u0E48';
    /// <summary>
    /// Together with MaiEk this is the vowel and tone mark pair of ที่, the first word tested
    /// below.
    /// </summary>
    private const char SaraI = '\u0E35';

    private static readonly string _fontPath = Path.Combine(GameProcess.ProgramDir, "assets", "fonts", "NotoSansThai-Regular.ttf");
    /// <summary>
    /// TryCreate gives null for a font it cannot use. Throwing here fails each test with a clear
    /// reason instead of a null reference later.
    /// </summary>
    private readonly ThaiShaper _shaper = ThaiShaper.TryCreate(File.ReadAllBytes(_fontPath)) ?? throw new InvalidOperationException("the shipped Thai font gives no shaper");

    public void Dispose() => _shaper.Dispose();

    [Fact]
    public void SaraAmSplitsIntoNikhahitOverTheLetterAndSaraAaAfterIt()
    {
        var glyphs = _shaper.ShapeRun("ทำ", 0, 2);

        // Two characters become three glyphs, because SARA AM (U+0E33) is split into U+0E4D and
        // U+0E32.
        Assert.Equal([_shaper.GlyphOf('ท'), _shaper.GlyphOf('\u0E4D'), _shaper.GlyphOf('\u0E32')], glyphs.Select(g => g.GlyphId));
        // A zero advance leaves the pen in place, so the NIKHAHIT takes no width of its own, while
        // the SARA AA does move the pen.
        Assert.Equal(0, glyphs[1].XAdvance);
        Assert.True(glyphs[2].XAdvance > 0);

        // With a tone mark the mark goes between the NIKHAHIT and the SARA AA.
        var withTone = _shaper.ShapeRun("น้ำ", 0, 3);
        Assert.Equal([_shaper.GlyphOf('น'), _shaper.GlyphOf('\u0E4D')], withTone.Take(2).Select(g => g.GlyphId));
        Assert.Equal(_shaper.GlyphOf('\u0E32'), withTone[^1].GlyphId);
    }

    [Theory]
    [InlineData("ที่")]
    [InlineData("นี้")]
    [InlineData("สั่ง")]
    [InlineData("น้ำ")]
    [InlineData("กี่")]
    [InlineData("สิ้น")]
    public void AToneMarkOverAnUpperVowelSitsClearAboveIt(string word)
    {
        var placed = Place(_shaper.ShapeRun(word, 0, word.Length));
        // Marks are the glyphs with no advance, and a bottom edge above 300 font units keeps only
        // those over the letter, not vowels below it.
        var marks = placed.Where(p => p.Glyph.XAdvance == 0 && p.Box.Bottom > 300).ToArray();

        Assert.Equal(2, marks.Length);
        // Sorted by height, because the order of the glyphs need not say which mark sits on top.
        var (lower, upper) = marks[0].Box.Bottom < marks[1].Box.Bottom ? (marks[0], marks[1]) : (marks[1], marks[0]);
        // Up to 10 units of overlap are allowed: with a vowel top at 800, the tone mark may start
        // at 790 but not at 789.
        Assert.True(upper.Box.Bottom >= lower.Box.Top - 10, $"{word}: tone mark bottom {upper.Box.Bottom} runs into the vowel (top {lower.Box.Top})");
    }

    [Fact]
    public void DrawnCodepointByCodepointTheToneMarkWouldHitTheVowel()
    {
        // What the shaping fixes: both marks at their unshaped places collide.
        var vowel = _shaper.InkBox(_shaper.GlyphOf(SaraI));
        var tone = _shaper.InkBox(_shaper.GlyphOf(MaiEk));

        // Proves that the test above means something: if the font's default positions were already
        // clear, it would pass without any shaping.
        Assert.True(tone.Bottom < vowel.Top, "the unshaped tone mark should overlap the upper vowel");
    }

    [Fact]
    public void OnATallLetterTheToneMarkMovesOffItsStem()
    {
        var plain = Place(_shaper.ShapeRun("ก่", 0, 2));
        var tall = Place(_shaper.ShapeRun("ป่", 0, 2));

        // PO PLA's stem rises at its right edge: the mark shifts left of where it sits on KO KAI.
        var plainOffset = plain[1].Box.Right - plain[0].Advance;
        // Measured from the letter's advance, so that letters of different widths compare. With an
        // advance of 600 and a right edge at 580 the offset is -20, and the tall letter's must
        // then be below -70.
        var tallOffset = tall[1].Box.Right - tall[0].Advance;
        Assert.True(tallOffset < plainOffset - 50, $"mark right edge from the advance: {tallOffset} on ป, {plainOffset} on ก");
    }

    [Fact]
    public void EveryThaiTextOfTheGameShapesWithNoMissingGlyphAndNoCollidingMarks()
    {
        var texts = ThaiTexts();
        Assert.NotEmpty(texts);
        foreach (var (key, text) in texts)
        {
            var i = 0;
            while (i < text.Length)
            {
                // Cuts the text into the longest possible Thai runs, from i up to but not
                // including end, and skips everything between them.
                if (!ThaiShaper.IsThai(text[i]))
                {
                    i++;
                    continue;
                }

                var end = i;
                while (end < text.Length && ThaiShaper.IsThai(text[end]))
                {
                    end++;
                }

                var placed = Place(_shaper.ShapeRun(text, i, end - i));
                // Glyph 0 is the font's missing-glyph box.
                Assert.DoesNotContain(placed, p => p.Glyph.GlyphId == 0);
                // Only marks of the same cluster are compared with each other, each pair once.
                foreach (var cluster in placed.Where(p => p.Glyph.XAdvance == 0 && p.Box.Bottom > 300).GroupBy(p => p.Glyph.Cluster))
                {
                    var above = cluster.ToArray();
                    for (var a = 0; a < above.Length; a++)
                    {
                        for (var b = a + 1; b < above.Length; b++)
                        {
                            Assert.False(Overlap(above[a].Box, above[b].Box) > 10, $"{key}: marks collide in \"{text[i..end]}\"");
                        }
                    }
                }

                i = end;
            }
        }
    }

    [Fact]
    public void ShapeTurnsThaiRunsIntoStandInsAndLeavesOtherTextAlone()
    {
        // Text without Thai comes back as the same string object, with nothing allocated for it.
        Assert.Same("Quarrow 42", _shaper.Shape("Quarrow 42"));

        var shaped = _shaper.Shape("เล่น Quarrow");

        Assert.EndsWith(" Quarrow", shaped, StringComparison.Ordinal);
        var standIns = shaped[..^" Quarrow".Length];
        Assert.All(standIns, c => Assert.InRange(c, (char)ThaiShaper.FirstStandIn, (char)ThaiShaper.LastStandIn));
        Assert.True(_shaper.TryGetStandIn(standIns[0], out var first));
        Assert.Equal(_shaper.GlyphOf('เ'), first.GlyphId);

        // The same placement reuses its stand-in, and the cached result is the same string.
        Assert.Same(shaped, _shaper.Shape("เล่น Quarrow"));
        var count = _shaper.StandInCount;
        Assert.Equal(standIns, _shaper.Shape("เล่น"));
        Assert.Equal(count, _shaper.StandInCount);
    }

    /// <summary>
    /// Lays the glyphs out from a pen at 0. Offsets move only the glyph itself, and advances move
    /// the pen for those after it. After a letter of advance 600, a mark with offset -50 and
    /// advance 0 is drawn from 550, and the pen stays at 600.
    /// </summary>
    private Placed[] Place(ShapedGlyph[] glyphs)
    {
        var pen = 0;
        var placed = new Placed[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var box = _shaper.InkBox(g.GlyphId);
            var x = pen + g.XOffset;
            placed[i] = new Placed(g, (box.Left + x, box.Bottom + g.YOffset, box.Right + x, box.Top + g.YOffset), g.XAdvance);
            pen += g.XAdvance;
        }

        return placed;
    }

    /// <summary>
    /// Gives the smaller side of the shared area, or 0 when the boxes are apart or only touch.
    /// Boxes sharing 20 across and 5 up give 5, which the caller's limit of 10 lets pass.
    /// </summary>
    private static int Overlap((int Left, int Bottom, int Right, int Top) a, (int Left, int Bottom, int Right, int Top) b)
    {
        var w = Math.Min(a.Right, b.Right) - Math.Max(a.Left, b.Left);
        var h = Math.Min(a.Top, b.Top) - Math.Max(a.Bottom, b.Bottom);
        return w > 0 && h > 0 ? Math.Min(w, h) : 0;
    }

    /// <summary>
    /// Reads the key and the Thai text of each row. The first line that is neither empty nor a '#'
    /// comment is the header, and it decides which column is Thai.
    /// </summary>
    private static List<(string Key, string Text)> ThaiTexts()
    {
        var path = Path.Combine(GameProcess.RepoRoot, "content", "tables", "localization.tsv");
        string[]? header = null;
        var texts = new List<(string, string)>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var cells = line.Split('\t');
            if (header is null)
            {
                header = cells;
                continue;
            }

            var column = Array.IndexOf(header, "Thai");
            // Rows that end before the Thai column or hold no Thai letters there are left out.
            if (column < cells.Length && ThaiShaper.HasThai(cells[column]))
            {
                // The table writes a line break as a backslash and an n. It becomes a real one
                // here, which also ends a Thai run in the test.
                texts.Add((cells[0], cells[column].Replace("\\n", "\n", StringComparison.Ordinal)));
            }
        }

        return texts;
    }

    private readonly record struct Placed(ShapedGlyph Glyph, (int Left, int Bottom, int Right, int Top) Box, int Advance);
}
