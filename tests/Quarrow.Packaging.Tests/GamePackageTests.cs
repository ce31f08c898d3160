using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Quarrow.Packaging.Tests;

/// <summary>The game's .deb as dpkg and a player's desktop see it.</summary>
public sealed class GamePackageTests
{
    /// <summary>
    /// Ends in a slash so that the paths below can be joined to it directly.
    /// </summary>
    private const string Lib = "/usr/lib/quarrow/";

    /// <summary>
    /// Each row is a path and its mode as the listing prints them, so a folder such as data/tables/
    /// keeps its final slash and starts its mode with d. Only the launcher and the program are
    /// executable; libraries are loaded, not run.
    /// </summary>
    public static TheoryData<string, string> RequiredPaths => new()
    {
        { "/usr/games/quarrow", "-rwxr-xr-x" },
        { Lib + "Quarrow", "-rwxr-xr-x" },
        { Lib + "Quarrow.dll", "-rw-r--r--" },
        { Lib + "Quarrow.runtimeconfig.json", "-rw-r--r--" },
        { Lib + "MonoGame.Framework.dll", "-rw-r--r--" },
        { Lib + "libSDL2-2.0.so.0", "-rw-r--r--" },
        { Lib + "libopenal.so", "-rw-r--r--" },
        { Lib + "libHarfBuzzSharp.so", "-rw-r--r--" },
        { Lib + "libcoreclr.so", "-rw-r--r--" },
        { Lib + "libhostfxr.so", "-rw-r--r--" },
        { Lib + "libSystem.Native.so", "-rw-r--r--" },
        { Lib + "libSystem.Globalization.Native.so", "-rw-r--r--" },
        { Lib + "libSystem.Security.Cryptography.Native.OpenSsl.so", "-rw-r--r--" },
        { Lib + "assets/fonts/fonts.txt", "-rw-r--r--" },
        { Lib + "data/tables/", "drwxr-xr-x" },
        { "/usr/share/applications/com.quarrow.Quarrow.desktop", "-rw-r--r--" },
        { "/usr/share/metainfo/com.quarrow.Quarrow.metainfo.xml", "-rw-r--r--" },
        { "/usr/share/icons/hicolor/scalable/apps/quarrow.svg", "-rw-r--r--" },
        { "/usr/share/doc/quarrow/copyright", "-rw-r--r--" },
        { "/usr/share/doc/quarrow/changelog.gz", "-rw-r--r--" },
        { "/usr/share/man/man6/quarrow.6.gz", "-rw-r--r--" },
    };

    [SkippableTheory]
    [MemberData(nameof(RequiredPaths))]
    public void TheDebHoldsTheProgramItsLibrariesAndItsDesktopFiles(string path, string mode)
    {
        Packages.Require(Packages.GameDeb);
        var row = Packages.Listing(Packages.GameDeb).Where(r => r.Path == path).ToList();
        // Exactly one row has to match, so a path listed twice fails as well as a missing one.
        Assert.True(row.Count == 1, $"{path} is not in the package");
        Assert.Equal(mode, row[0].Mode);
    }

    [SkippableFact]
    public void EveryFileIsRootsUnderUsrAndNoDebuggingFileIsShipped()
    {
        Packages.Require(Packages.GameDeb);
        var listing = Packages.Listing(Packages.GameDeb);
        Assert.All(listing, r => Assert.Equal("root/root", r.Owner));
        // The archive's root entry is the one path allowed outside /usr/.
        Assert.All(listing, r => Assert.True(r.Path == "/" || r.Path.StartsWith("/usr/", StringComparison.Ordinal), r.Path));
        Assert.DoesNotContain(listing, r => r.Path.EndsWith(".pdb", StringComparison.Ordinal) || r.Path.EndsWith("/createdump", StringComparison.Ordinal));

        // Every font the game lists ships beside it.
        foreach (var font in Directory.GetFiles(Path.Combine(Packages.RepoRoot, "assets", "fonts")))
        {
            Assert.Contains(listing, r => r.Path == Lib + "assets/fonts/" + Path.GetFileName(font));
        }
    }

    [SkippableFact]
    public void TheControlFileCarriesTheVersionAndTheLibrariesOpenedAtRunTime()
    {
        var control = Fields(File.ReadAllText(Path.Combine(Packages.Game, "DEBIAN", "control")));
        Assert.Equal(("quarrow", Packages.Version, "amd64", "games"), (control["Package"], control["Version"], control["Architecture"], control["Section"]));
        // Entries are split at commas only, so alternatives joined by a bar stay together. That is
        // why "libicu72 |" below asks for libicu72 as the first of several choices, and why the
        // space in "libc6 " keeps a longer name such as libc6-dev from matching.
        var depends = control["Depends"].Split(',').Select(d => d.Trim()).ToList();
        // libc from the ELF files themselves; ICU, OpenSSL, OpenGL and X11 are opened by name, which dpkg-shlibdeps cannot see.
        foreach (var needed in new[] { "libc6 ", "libstdc++6 ", "libicu72 |", "libssl3 |", "libgl1", "libx11-6", "libxrandr2" })
        {
            Assert.Contains(depends, d => d.StartsWith(needed, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Lintian also runs on the server's package, which the other tests here do not read.
    /// </summary>
    public static TheoryData<string> Debs => new() { "quarrow", "quarrow-server" };

    [SkippableTheory]
    [MemberData(nameof(Debs))]
    public void LintianFindsNoError(string package)
    {
        var deb = Path.Combine(Packages.Folder, $"{package}_{Packages.Version}_amd64.deb");
        Packages.Require(deb);
        var (code, output) = Packages.Run("lintian", "--fail-on", "error", deb);
        var errors = output.Split('\n').Where(l => l.StartsWith("E: ", StringComparison.Ordinal)).ToList();
        // Both the exit code and the lines starting with "E: " have to be clean; the full output
        // becomes the failure message.
        Assert.True(code == 0 && errors.Count == 0, output);
    }

    [SkippableFact]
    public void TheHicolorIconsHaveTheSizeOfTheirFolder()
    {
        var hicolor = Path.Combine(Packages.Game, "usr", "share", "icons", "hicolor");
        var sizes = new List<int>();
        foreach (var png in Directory.GetFiles(hicolor, "quarrow.png", SearchOption.AllDirectories))
        {
            // For .../48x48/apps/quarrow.png, going up twice leads to the folder 48x48, whose name
            // states the size that the picture must have.
            var folder = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(png)))!;
            var m = Regex.Match(folder, @"^(\d+)x(\d+)$");
            Assert.True(m.Success, $"{png} is not in a size folder");
            var bytes = File.ReadAllBytes(png);
            // A PNG starts with an 8-byte signature, then the length and type of its header chunk
            // at 4 bytes each, so the width is at 16 and the height at 20.
            var (w, h) = (ReadBigEndian(bytes, 16), ReadBigEndian(bytes, 20));
            Assert.Equal((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)), (w, h));
            sizes.Add(w);
        }

        // The sizes desktops ask for, from the menu's 16 px to a software centre's 256 px and beyond.
        Assert.Superset(new HashSet<int> { 16, 24, 32, 48, 64, 128, 256, 512 }, sizes.ToHashSet());
    }

    [SkippableFact]
    public void TheCopyrightFileNamesTheLicenceOfEveryShippedFontAndLibrary()
    {
        var text = File.ReadAllText(Path.Combine(Packages.Game, "usr", "share", "doc", "quarrow", "copyright"));
        // Blank lines separate the paragraphs, and each one becomes its own dictionary.
        var paragraphs = text.Split("\n\n").Select(Fields).ToList();
        // A Files field may list several patterns over several lines, and each is paired with the
        // licence of its paragraph. The pattern * is left out because it matches every path and
        // would hide a file that nobody named.
        var patterns = paragraphs.Where(p => p.ContainsKey("Files"))
            .SelectMany(p => p["Files"].Split(' ', '\n').Where(f => f.Length > 0 && f != "*").Select(f => (Glob(f), p["License"])))
            .ToList();
        Assert.NotEmpty(patterns);

        var root = Path.Combine(Packages.Game, "usr", "lib", "quarrow");
        // Takes fonts, .dll files and shared libraries, with or without version numbers as in
        // libSDL2-2.0.so.0. The game's own Quarrow.dll, and names with one more part between
        // Quarrow and .dll, are excluded.
        var thirdParty = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => "usr/lib/quarrow/" + Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => Regex.IsMatch(f, @"(\.so(\.\d+)*|\.ttf|\.otf|\.dll)$") && !Regex.IsMatch(f, @"/Quarrow(\.\w+)?\.dll$"))
            .ToList();
        // Shows that the search found real libraries; an empty list would let the next check pass
        // without testing anything.
        Assert.Contains(thirdParty, f => f.EndsWith("libSDL2-2.0.so.0", StringComparison.Ordinal));
        var unnamed = thirdParty.Where(f => !patterns.Any(p => p.Item1.IsMatch(f))).ToList();
        Assert.True(unnamed.Count == 0, "no licence named for: " + string.Join(", ", unnamed));

        // Each licence a file stanza names has its text in a paragraph of its own (or names Debian's copy).
        var texts = paragraphs.Where(p => !p.ContainsKey("Files") && p.ContainsKey("License")).Select(p => p["License"].Split('\n')[0]).ToHashSet();
        foreach (var licence in patterns.Select(p => p.Item2).Distinct())
        {
            // A file may be under several licences: "A and B" gives A and B, and each needs its
            // own text.
            foreach (var name in Regex.Split(licence, " (?:and|or) "))
            {
                Assert.True(texts.Contains(name), $"the licence {name} has no text in the copyright file");
            }
        }
    }

    [SkippableFact]
    public void TheDesktopEntryAndTheAppStreamMetadataValidateAndPointAtEachOther()
    {
        var desktop = Path.Combine(Packages.Game, "usr", "share", "applications", "com.quarrow.Quarrow.desktop");
        var validate = Packages.Run("desktop-file-validate", desktop);
        // Any output fails the test, even when the tool exits with 0, so warnings count too.
        Assert.True(validate.Code == 0 && validate.Output.Trim().Length == 0, validate.Output);
        var entry = Fields(File.ReadAllText(desktop).Replace("[Desktop Entry]\n", ""), '=');

        // The menu's command is the installed launcher, which starts the installed program.
        var program = entry["Exec"].Split(' ')[0];
        Assert.Equal("/usr/games/quarrow", program);
        // The leading slash has to go, because Path.Combine drops everything before a rooted path
        // and would read the launcher installed on this machine.
        var launcher = File.ReadAllText(Path.Combine(Packages.Game, program.TrimStart('/')));
        // exec replaces the shell with the game, and the quoted $@ passes each argument on
        // unchanged, including those with spaces.
        Assert.Contains("exec /usr/lib/quarrow/Quarrow \"$@\"", launcher);
        Assert.True(File.Exists(Path.Combine(Packages.Game, "usr", "share", "icons", "hicolor", "48x48", "apps", entry["Icon"] + ".png")));
        Assert.Contains("Game", entry["Categories"].Split(';'));

        var metainfo = Path.Combine(Packages.Game, "usr", "share", "metainfo", "com.quarrow.Quarrow.metainfo.xml");
        // Without --no-net the validation could depend on the network.
        var check = Packages.Run("appstreamcli", "validate", "--no-net", metainfo);
        Assert.True(check.Code == 0, check.Output);
        var component = XDocument.Load(metainfo).Root!;
        Assert.Equal(Path.GetFileName(desktop), component.Element("launchable")!.Value);
        // Element returns the first match, so the version being built has to be the first release
        // listed.
        Assert.Equal(Packages.Version, component.Element("releases")!.Element("release")!.Attribute("version")!.Value);
    }

    [SkippableFact]
    public void TheUnpackedProgramStartsWithNoDotnetInstalledAndDrawsItsFirstFrames()
    {
        var program = Path.Combine(Packages.Game, "usr", "lib", "quarrow", "Quarrow");
        var data = Directory.CreateTempSubdirectory("quarrow-package-data");
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            // Without a display no window can open, so the program is just asked for its help
            // text. With one it draws five frames and has to leave a screenshot.
            var args = string.IsNullOrEmpty(display)
                ? new[] { "--help" }
                : new[] { "--data-dir", data.FullName, "--screenshot", Path.Combine(data.FullName, "first.png"), "--frames", "5" };
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            // No SDK, no shared runtime: only what a player's desktop session has.
            psi.Environment.Clear();
            psi.Environment["PATH"] = "/usr/bin:/bin";
            psi.Environment["HOME"] = data.FullName;
            // OpenAL Soft's null driver needs no sound device, and a DOTNET_ROOT that leads
            // nowhere keeps an installed runtime from standing in for the shipped one.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment["DOTNET_ROOT"] = "/nonexistent";
            if (!string.IsNullOrEmpty(display))
            {
                // Clear removed this variable as well, so it is put back for the window to open.
                psi.Environment["DISPLAY"] = display;
            }

            using var p = Process.Start(psi)!;
            // Error output is read in the background while standard output is read to its end.
            // Reading them one after the other could hang: a program that fills the unread pipe
            // stops and never closes the other.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the program did not finish");
            Assert.True(p.ExitCode == 0, output + err.Result);
            if (!string.IsNullOrEmpty(display))
            {
                Assert.True(File.Exists(Path.Combine(data.FullName, "first.png")), output);
            }
        }
        finally
        {
            data.Delete(true);
        }
    }

    internal static Dictionary<string, string> Fields(string paragraph) => Fields(paragraph, ':');

    /// <summary>A Debian control paragraph (or a desktop entry with '='): continuation lines join their field.</summary>
    internal static Dictionary<string, string> Fields(string paragraph, char separator)
    {
        var fields = new Dictionary<string, string>();
        string? last = null;
        foreach (var line in paragraph.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (line[0] == ' ' && last != null)
            {
                fields[last] += "\n" + line.Trim();
                continue;
            }

            var i = line.IndexOf(separator);
            if (i > 0)
            {
                last = line[..i];
                fields[last] = line[(i + 1)..].Trim();
            }
        }

        return fields;
    }

    private static Regex Glob(string pattern) => new("^" + Regex.Escape(pattern).Replace(@"\*", ".*").Replace(@"\?", ".") + "$");

    /// <summary>
    /// Puts the highest byte first: the bytes 0, 0, 1, 0 give 1 shifted left by 8, which is 256.
    /// </summary>
    private static int ReadBigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
