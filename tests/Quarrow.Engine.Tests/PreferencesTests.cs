/*
 * Checks Preferences against real files in a temporary directory that belongs to one test and is
 * deleted in Dispose. Values are set in memory, written by Save and read back by building a second
 * Preferences on the same path. The other tests feed it damaged, oversized or special files and an
 * impossible path, where it must log and carry on instead of throwing.
 */
using Quarrow.Engine.IO;

namespace Quarrow.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-prefs-").FullName;

    private string PathOf => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesRoundTripThroughTheFile()
    {
        var p = new Preferences(PathOf);
        p.SetInt("IsBGM", 1);
        p.SetFloat("Volume", 0.1f);
        p.SetString("LASTLANGUAGE", "한국어 \"quoted\"");
        p.SetInt("Gone", 5);
        p.DeleteKey("Gone");
        Assert.True(p.Save());
        Assert.False(p.IsDirty);
        // No temporary file may remain beside the real one after a successful save.
        Assert.False(File.Exists(PathOf + ".tmp"));

        var q = new Preferences(PathOf);
        Assert.Equal(1, q.GetInt("IsBGM"));
        Assert.Equal(0.1f, q.GetFloat("Volume"));
        Assert.Equal("한국어 \"quoted\"", q.GetString("LASTLANGUAGE"));
        Assert.False(q.HasKey("Gone"));
        // Four keys were set and one deleted before the save, which leaves three.
        Assert.Equal(3, q.Count);
    }

    [Fact]
    public void WrongTypesAndMissingKeysReadAsTheDefault()
    {
        var p = new Preferences(PathOf);
        p.SetString("IsSFX", "1");
        // The string "1" is not converted to a number, so the caller's default of 7 comes back.
        Assert.Equal(7, p.GetInt("IsSFX", 7));
        Assert.Equal(2.5f, p.GetFloat("IsSFX", 2.5f));
        Assert.Equal("x", p.GetString("none", "x"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void ADamagedFileReadsAsEmptyWithAWarningAndIsKept(string content)
    {
        using var log = new LogCapture();
        File.WriteAllText(PathOf, content);
        var p = new Preferences(PathOf);
        Assert.Equal(0, p.Count);
        Assert.Contains(log.Warnings, w => w.Contains("damaged"));
        // The damaged content survives under the .bad name, so the later Save can write a good
        // prefs.json without losing it.
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));
        p.SetInt("IsAlarm", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new Preferences(PathOf).GetInt("IsAlarm"));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("device link")]
    [InlineData("too long")]
    public void AnythingButAShortRegularFileIsRefusedWithAWarningAndSavingReplacesIt(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs and device links are made the Linux way
        }

        using var log = new LogCapture();
        switch (kind)
        {
            // C# has no octal literals, so the mode is parsed in base 8: 600 becomes 384, read and
            // write for the owner. Opening a FIFO that has no writer would normally block.
            case "fifo": Assert.Equal(0, mkfifo(PathOf, Convert.ToUInt32("600", 8))); break;
            // /dev/zero never reaches an end, so reading until end of file would not finish.
            case "device link": File.CreateSymbolicLink(PathOf, "/dev/zero"); break;
            // The string value alone is MaxFileBytes long, so with the JSON around it the file is
            // over the limit.
            default: File.WriteAllText(PathOf, "{\"a\":{\"string\":\"" + new string('x', Preferences.MaxFileBytes) + "\"}}"); break;
        }

        var p = new Preferences(PathOf); // never hangs, never reads for ever
        Assert.Equal(0, p.Count);
        Assert.Contains(log.Warnings, w => w.Contains("could not be read"));
        p.SetInt("IsAlarm", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new Preferences(PathOf).GetInt("IsAlarm"));
    }

    [Fact]
    public void BadEntriesAreSkippedAndGoodOnesKept()
    {
        using var log = new LogCapture();
        File.WriteAllText(PathOf, """{"a":{"int":3},"b":{"int":"x"},"c":5,"d":{"float":1.5}}""");
        var p = new Preferences(PathOf);
        Assert.Equal(3, p.GetInt("a"));
        Assert.Equal(1.5f, p.GetFloat("d"));
        Assert.False(p.HasKey("b"));
        Assert.False(p.HasKey("c"));
        // One warning for b, whose int is text, and one for c, which is not an object.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void AFailedSaveIsReportedNotThrown()
    {
        using var log = new LogCapture();
        // A regular file stands where the path needs a directory, so the save cannot succeed and
        // the values must stay dirty.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var p = new Preferences(Path.Combine(blocker, "prefs.json"));
        p.SetInt("x", 1);
        Assert.False(p.Save());
        Assert.True(p.IsDirty);
        Assert.NotEmpty(log.Errors);
    }
}
