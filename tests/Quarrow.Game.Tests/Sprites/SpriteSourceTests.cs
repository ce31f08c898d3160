/*
 * Guards the link between the SVG sources and the PNG sprites built from them. One test runs
 * SpriteBuilder.Check on the repository's own folders, and fails when a shipped picture no longer
 * matches its source. The others work in a temporary folder: one goes through build, edit, check
 * and rebuild, and one feeds Render unusable sources to see the error it raises.
 */
using Quarrow.Game.Tests.Data;
using Quarrow.SpriteTool;

namespace Quarrow.Game.Tests.Sprites;

public sealed class SpriteSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-sprites-").FullName;

    private static string SourceFolder => Path.Combine(TestContent.RepoRoot, "content", "sprites");

    private static string ShippedFolder => Path.Combine(TestContent.RepoRoot, "assets", "sprites");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ShippedSpritesMatchTheirVectorSources()
    {
        // With both folders empty there would be nothing to compare and the check would prove
        // nothing, so sources must be found first.
        Assert.NotEmpty(SpriteBuilder.FindSources(SourceFolder));

        var stale = SpriteBuilder.Check(SourceFolder, ShippedFolder);

        Assert.True(stale.Count == 0, "shipped sprites are stale: run ./tools/build-sprites.sh\n" + string.Join("\n", stale.Select(s => $"{s.Name}: {s.Reason}")));
    }

    [Fact]
    public void EditedRemovedAndReslicedSourcesAreReportedUntilRebuilt()
    {
        var src = Path.Combine(_dir, "src", "ui");
        var output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "dot.svg"), Svg(8, 8, "<circle cx='4' cy='4' r='3' fill='#FF0000'/>"));
        File.WriteAllText(Path.Combine(src, "frame.svg"), Svg(12, 12, "<rect width='12' height='12' fill='#00FF00'/>", "data-slice='4 4 4 4'"));
        var sources = Path.Combine(_dir, "src");
        SpriteBuilder.Build(sources, output);
        // A clean result straight after a build shows that the differences reported later come
        // from the edits alone.
        Assert.Empty(SpriteBuilder.Check(sources, output));
        Assert.Equal("4 4 4 4", File.ReadAllText(Path.Combine(output, "ui", "frame.png.slice")).Trim());

        // A recoloured picture, new borders and a deleted source are each caught.
        File.WriteAllText(Path.Combine(src, "dot.svg"), Svg(8, 8, "<circle cx='4' cy='4' r='3' fill='#0000FF'/>"));
        // Only the borders change here and the drawing stays the same, so the report for this
        // sprite depends on the slice data.
        File.WriteAllText(Path.Combine(src, "frame.svg"), Svg(12, 12, "<rect width='12' height='12' fill='#00FF00'/>", "data-slice='3 4 3 4'"));
        // A picture in the output with no source beside the others is the state that deleting a
        // source after a build leaves behind.
        File.Copy(Path.Combine(output, "ui", "dot.png"), Path.Combine(output, "ui", "gone.png"));
        var stale = SpriteBuilder.Check(sources, output).Select(s => s.Name).Order().ToList();
        // Sprites with a source are named with a forward slash and no extension, while the
        // leftover is named by its file path, with the platform's separator.
        Assert.Equal(["ui/dot", "ui/frame", Path.Combine("ui", "gone.png")], stale);

        SpriteBuilder.Build(sources, output);
        Assert.Empty(SpriteBuilder.Check(sources, output));
        Assert.False(File.Exists(Path.Combine(output, "ui", "gone.png")));
    }

    /// <summary>
    /// The cases are a missing width, a zero width, a height of 99999, borders of 5 and 5 that add
    /// up to 10 in a picture of 8, three borders where four are needed, and markup that breaks off.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' height='8'/>", "width")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='0' height='8'/>", "width")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='8' height='99999'/>", "height")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8' data-slice='5 1 5 1'/>", "data-slice")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8' data-slice='1 1 1'/>", "data-slice")]
    [InlineData("<svg width='8'", "not readable")]
    public void UnusableSourcesAreNamedWithTheReason(string text, string reason)
    {
        var path = Path.Combine(_dir, "bad.svg");
        File.WriteAllText(path, text);

        var e = Assert.Throws<SpriteSourceException>(() => SpriteBuilder.Render(_dir, path));

        Assert.Equal(path, e.SourcePath);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The view box equals the size, so one drawing unit is one pixel; extra lands among the
    /// attributes of the root element.
    /// </summary>
    private static string Svg(int w, int h, string body, string extra = "") =>
        $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}' viewBox='0 0 {w} {h}' {extra}>{body}</svg>";
}
