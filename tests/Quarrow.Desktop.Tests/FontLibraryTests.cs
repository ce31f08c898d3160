/*
 * Checks how FontLibrary turns a manifest and its font files into families, using the fonts
 * shipped with the built program and small manifests written into a temporary folder. A manifest
 * line gives a family name and a file, and a line starting with * adds its file to the families.
 * The tests load a library, then ask it by family name for fonts, file order, the Thai shaper or
 * missing characters. One test works without a library and fills a glyph atlas limited to one
 * block of a texture.
 */
using Quarrow.Desktop.Rendering;

namespace Quarrow.Desktop.Tests;

public sealed class FontLibraryTests : IDisposable
{
    /// <summary>
    /// Read from the program's build output, so the program must be built first even though these
    /// tests never start it.
    /// </summary>
    private static readonly string _shipped = Path.Combine(GameProcess.ProgramDir, "assets", "fonts");
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-fonts-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when its `using` has already disposed
    /// the library that was reading from the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheShippedManifestLoadsTheRegularBoldAndDisplayFamilies()
    {
        using var fonts = FontLibrary.Load(_shipped);

        // The order counts too: the first family is the one unknown names fall back to.
        Assert.Equal(["regular", "bold", "display"], fonts.Families.Take(3));
        Assert.NotSame(fonts.Get("regular"), fonts.Get("display"));
    }

    [Theory]
    [InlineData(0, 768)]
    [InlineData(512, 896)]
    public void GlyphsOfALentBlockStayInsideItAndAFullBlockRefusesTheNext(int x, int y)
    {
        // The block shares its texture with shapes and pictures: a glyph placed outside it would paint over them.
        var block = new Microsoft.Xna.Framework.Rectangle(x, y, 512, 128);
        var atlas = FontLibrary.BlockAtlas(block, null);
        var placed = new List<Microsoft.Xna.Framework.Rectangle>();
        // A fixed seed gives the same sequence of sizes on each run, so a failure can be repeated.
        var random = new Random(7);
        var refused = 0;
        for (var i = 0; i < 400; i++)
        {
            // Sides run from 4 to 59, as the upper bound is exclusive. At about 31 by 31 on
            // average, 400 glyphs need close to 400,000 pixels, while the block has 512 × 128 =
            // 65,536, so refusals must come. Starting at -1 makes a position that was never filled
            // in fail the containment check.
            int w = random.Next(4, 60), h = random.Next(4, 60), gx = -1, gy = -1;
            if (!atlas.AddRect(w, h, ref gx, ref gy))
            {
                refused++;
                // Carry on after a refusal: a smaller glyph may still fit, and it too must stay
                // inside the block and clear of the others.
                continue;
            }

            var at = new Microsoft.Xna.Framework.Rectangle(gx, gy, w, h);
            Assert.True(block.Contains(at), $"glyph {at} outside its block {block}");
            Assert.DoesNotContain(placed, p => p.Intersects(at));
            placed.Add(at);
        }

        // The lower bound keeps an atlas that refuses nearly everything from passing, since the
        // loop's checks run just for placed glyphs.
        Assert.InRange(placed.Count, 10, 399);
        Assert.True(refused > 0);
        int bx = -1, by = -1;
        // 513 is one pixel over the block's width and 129 one over its height, so neither can fit
        // at any position.
        Assert.False(atlas.AddRect(513, 10, ref bx, ref by));
        Assert.False(atlas.AddRect(10, 129, ref bx, ref by));
    }

    [Theory]
    [InlineData("NotoSansCJKjp", "設定", false)]
    [InlineData("NotoSansThai", "การตั้งค่า", false)]
    [InlineData("NotoSans", "Tiếng Việt · Русский ©", false)]
    [InlineData("bold", "User ID : 12ab", false)]
    [InlineData("NotoSans", "Snow ☃", true)]
    [InlineData("NotoSansCJKsc", "忧郁", true)] // not in any text of the table, so not in the subsets
    public void ACharacterNoFontOfTheFamilyHasIsReported(string family, string text, bool missing)
    {
        using var fonts = FontLibrary.Load(_shipped);
        var warnings = new List<string>();

        // The log is the whole process's: tests running beside this one write to it too.
        var thread = Environment.CurrentManagedThreadId;
        void OnLog(Quarrow.Engine.LogLevel level, string line)
        {
            // This relies on ReportMissingGlyphs logging on the thread that calls it; a warning
            // written from another thread would not be counted.
            if (level == Quarrow.Engine.LogLevel.Warning && Environment.CurrentManagedThreadId == thread)
            {
                warnings.Add(line);
            }
        }

        Quarrow.Engine.Log.Written += OnLog;
        try
        {
            Assert.Equal(missing, fonts.ReportMissingGlyphs(family, text));
            // The second call with the same text is what would bring out a repeated warning; the
            // distinct count at the end compares for that.
            fonts.ReportMissingGlyphs(family, text);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and keep
            // collecting lines.
            Quarrow.Engine.Log.Written -= OnLog;
        }

        // Each missing character is named once, however often it is drawn.
        Assert.Equal(missing, warnings.Count > 0);
        Assert.All(warnings, w => Assert.StartsWith("missing glyph", w, StringComparison.Ordinal));
        Assert.Equal(warnings.Count, warnings.Distinct().Count());
    }

    /// <summary>
    /// Each row is a family followed by its expected files in the order they are tried. The
    /// family's own face leads, then NotoSans-Bold, then the Japanese, Korean, two Chinese and Thai
    /// files with the family's own left out. For NotoSans the bold file is itself the first, so
    /// that row has no separate Latin entry.
    /// </summary>
    [Theory]
    [InlineData("NotoSans", "NotoSans-Bold.ttf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKkr-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansCJKtc-Regular.otf", "NotoSansThai-Regular.ttf")]
    [InlineData("NotoSansCJKjp", "NotoSansCJKjp-Regular.otf", "NotoSans-Bold.ttf", "NotoSansCJKkr-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansCJKtc-Regular.otf", "NotoSansThai-Regular.ttf")]
    [InlineData("NotoSansCJKkr", "NotoSansCJKkr-Regular.otf", "NotoSans-Bold.ttf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansCJKtc-Regular.otf", "NotoSansThai-Regular.ttf")]
    [InlineData("NotoSansCJKsc", "NotoSansCJKsc-Regular.otf", "NotoSans-Bold.ttf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKkr-Regular.otf", "NotoSansCJKtc-Regular.otf", "NotoSansThai-Regular.ttf")]
    [InlineData("NotoSansCJKtc", "NotoSansCJKtc-Regular.otf", "NotoSans-Bold.ttf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKkr-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansThai-Regular.ttf")]
    [InlineData("NotoSansThai", "NotoSansThai-Regular.ttf", "NotoSans-Bold.ttf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKkr-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansCJKtc-Regular.otf")]
    public void EachLanguageFaceComesFirstThenLatinThenTheOtherScripts(string family, params string[] files)
    {
        using var fonts = FontLibrary.Load(_shipped);

        Assert.Equal(files, fonts.Files(family));
    }

    [Fact]
    public void EveryFontFamilyOfTheLanguageGroupsIsInTheManifestAndShapesThai()
    {
        using var fonts = FontLibrary.Load(_shipped);

        foreach (var group in Quarrow.Game.Data.FontGroups.All)
        {
            Assert.Contains(group.Font.FamilyName, fonts.Families);
            // The game data and the manifest name the font separately; this ties them together, so
            // changing one without the other fails here.
            Assert.Equal(Path.GetFileName(group.Font.ResourcePath), fonts.Files(group.Font.FamilyName)[0]);

            // Thai turns up in every language's texts (the language panel names it in itself).
            Assert.NotNull(fonts.Shaper(fonts.Get(group.Font.FamilyName)));
        }

        // Compared by reference: two families share one shaper object instead of each building its
        // own.
        Assert.Same(fonts.Shaper(fonts.Get("regular")), fonts.Shaper(fonts.Get("NotoSansThai")));
    }

    [Fact]
    public void AFileListedTwiceInAFamilyIsTriedOnceAndAFamilyWithoutThaiHasNoShaper()
    {
        File.Copy(Path.Combine(_shipped, "NotoSans-Regular.ttf"), Path.Combine(_dir, "a.ttf"));
        File.Copy(Path.Combine(_shipped, "NotoSans-Bold.ttf"), Path.Combine(_dir, "b.ttf"));
        // The body lines list b before a and the star lines list a before b. The family's own
        // order must win and the star repeats add nothing, so the result is b, a and not four
        // entries.
        File.WriteAllText(Path.Combine(_dir, FontLibrary.ManifestName), "body b.ttf\nbody a.ttf\n* a.ttf\n* b.ttf\n");

        using var fonts = FontLibrary.Load(_dir);

        Assert.Equal(["b.ttf", "a.ttf"], fonts.Files("body"));
        // Neither copied file is the Thai face, so there is nothing to shape Thai with; callers
        // must accept null.
        Assert.Null(fonts.Shaper(fonts.Get("body")));
    }

    [Fact]
    public void AnUnknownFamilyFallsBackToTheFirstOne()
    {
        using var fonts = FontLibrary.Load(_shipped);

        Assert.Same(fonts.Get("regular"), fonts.Get("no-such-family"));
        // "Default" is treated like any unknown name, while "BOLD" on the next line finds "bold",
        // so lookup ignores case.
        Assert.Same(fonts.Get("regular"), fonts.Get("Default"));
        Assert.Same(fonts.Get("bold"), fonts.Get("BOLD"));
    }

    [Fact]
    public void FallbackFilesUnderStarAreAddedToEveryFamily()
    {
        File.Copy(Path.Combine(_shipped, "NotoSans-Regular.ttf"), Path.Combine(_dir, "a.ttf"));
        File.Copy(Path.Combine(_shipped, "NotoSans-Bold.ttf"), Path.Combine(_dir, "extra.ttf"));
        // The # line is skipped and * does not become a family of its own. Each of the two
        // families ends up with two files: a.ttf from its own line and extra.ttf from the star
        // line.
        File.WriteAllText(Path.Combine(_dir, FontLibrary.ManifestName), "# comment\nbody a.ttf\ntitle a.ttf\n* extra.ttf\n");

        using var fonts = FontLibrary.Load(_dir);

        Assert.Equal(["body", "title"], fonts.Families);
        Assert.Equal(2, fonts.FileCount("body"));
        Assert.Equal(2, fonts.FileCount("title"));
    }

    /// <summary>
    /// The first two rows fail on a font file, absent or unreadable as a font, and must name that
    /// file. The last two fail on the manifest itself, through a line without a file or no family
    /// at all, and must name the manifest.
    /// </summary>
    [Theory]
    [InlineData("body missing.ttf\n", "missing.ttf")]
    [InlineData("body broken.ttf\n", "broken.ttf")]
    [InlineData("just-one-word\n", "fonts.txt")]
    [InlineData("# nothing but comments\n", "fonts.txt")]
    public void ABadFontSetupNamesTheFile(string manifest, string named)
    {
        File.WriteAllText(Path.Combine(_dir, "broken.ttf"), "not a font");
        File.WriteAllText(Path.Combine(_dir, FontLibrary.ManifestName), manifest);

        var e = Assert.Throws<AssetException>(() => FontLibrary.Load(_dir));

        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingManifestNamesIt()
    {
        // The folder is missing as well as the manifest, and the error must still be an
        // AssetException; Assert.Throws does not accept a different exception type, even a derived
        // one.
        var e = Assert.Throws<AssetException>(() => FontLibrary.Load(Path.Combine(_dir, "nowhere")));

        Assert.Contains(Path.Combine("nowhere", FontLibrary.ManifestName), e.Message, StringComparison.Ordinal);
    }
}
