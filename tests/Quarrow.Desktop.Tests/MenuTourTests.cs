namespace Quarrow.Desktop.Tests;

/// <summary>The main screen and the settings of the real window in each of the 14 languages, in one run.</summary>
public sealed class MenuTourTests : IDisposable
{
    private static readonly string[] Languages = ["en", "ja", "ko", "zhs", "zht", "fr", "pt", "de", "es", "ru", "it", "th", "id", "vi"];
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-tour-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted must not fail a test that has already passed.
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void EveryLanguageDrawsTheMainScreenAndTheSettingsWithNoMissingGlyph()
    {
        GameProcess.RequireDisplay();
        var run = GameProcess.Run(["--menu-tour", _temp, "--window", "360x640", "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("menu tour: 28 pictures, 0 texts with a missing glyph", run.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("missing glyph", run.StdErr, StringComparison.Ordinal);

        var english = Picture.Load(Path.Combine(_temp, "main-en.png"));
        foreach (var language in Languages)
        {
            var main = Picture.Load(Path.Combine(_temp, $"main-{language}.png"));
            var settings = Picture.Load(Path.Combine(_temp, $"settings-{language}.png"));
            int W(Picture p, double share) => (int)(p.Width * share);
            int H(Picture p, double share) => (int)(p.Height * share);

            // The settings' switch labels (the window's full-screen switch the last) are dark ink on the light plate.
            var ink = settings.Share(Picture.Dark, W(settings, 0.25), H(settings, 0.17), W(settings, 0.7), H(settings, 0.48));
            Assert.True(ink > 0.003, $"{language}: the settings show only {ink:P2} ink where the switch labels are");

            // The names under the bottom buttons and the endless button change with the language.
            var changed = 0;
            for (var y = H(main, 0.86); y < H(main, 0.98); y++)
            {
                for (var x = 0; x < main.Width; x++)
                {
                    changed += main.At(x, y) != english.At(x, y) ? 1 : 0;
                }
            }

            Assert.True(language == "en" ? changed == 0 : changed > 50, $"{language}: {changed} pixels of the button names differ from English");
        }
    }
}
