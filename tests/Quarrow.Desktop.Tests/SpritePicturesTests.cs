/*
 * Tests the reader that decodes a whole folder of PNG sprites ahead of drawing. One test reads the
 * shipped sprites and checks names, pixel sizes, borders and premultiplied alpha, and the other
 * feeds it a missing folder and damaged files built in _dir.
 */
using Quarrow.Desktop.Rendering;

namespace Quarrow.Desktop.Tests;

public sealed class SpritePicturesTests : IDisposable
{
    private static readonly string _shipped = Path.Combine(GameProcess.ProgramDir, "assets", "sprites");
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-sprites-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryShippedPictureIsReadAheadUnderTheNameTheGameDrawsIt()
    {
        var pictures = SpritePictures.Read(_shipped);
        var files = Directory.GetFiles(_shipped, "*.png", SearchOption.AllDirectories);

        // Equal counts show that no shipped file was skipped and no two share a key. A key is the
        // path below the folder without its extension, such as "ui/button".
        Assert.Equal(files.Length, pictures.Count);
        var button = pictures["ui/button"];
        Assert.Equal(button.Width * button.Height * 4, button.Rgba.Length);

        // The nine-slice borders come from the picture's ".slice" file, as for a picture loaded when first drawn.
        Assert.Equal(SpriteLibrary.ReadBorder(Path.Combine(_shipped, "ui", "button.png"), button.Width, button.Height), button.Border);

        // Premultiplied: no channel above its alpha.
        Assert.All(pictures.Values.SelectMany(p => p.Rgba.Chunk(4)), c => Assert.True(c[0] <= c[3] && c[1] <= c[3] && c[2] <= c[3]));
    }

    [Fact]
    public void ABrokenOrMissingFolderOrFileIsLeftOutWithoutStoppingTheRest()
    {
        Assert.Empty(SpritePictures.Read(Path.Combine(_dir, "none")));

        Directory.CreateDirectory(Path.Combine(_dir, "ui"));
        File.Copy(Path.Combine(_shipped, "ui", "coin.png"), Path.Combine(_dir, "ui", "coin.png"));
        // Right first four bytes of the PNG signature, then junk: the file looks like a picture
        // until it is decoded.
        File.WriteAllBytes(Path.Combine(_dir, "ui", "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        File.WriteAllText(Path.Combine(_dir, "ui", "empty.png"), string.Empty);

        var pictures = SpritePictures.Read(_dir);

        Assert.Equal(["ui/coin"], pictures.Keys);
    }
}
