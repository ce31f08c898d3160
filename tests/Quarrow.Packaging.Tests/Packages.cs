/*
 * Finds the built packages by version, unpacks the two .deb files on demand and reads packages and
 * archives, so that tests can check what a user would install. The paths come from the repository
 * root and the VERSION file. Reading Game or Server runs Extract through a Lazy: it calls Require,
 * then dpkg-deb twice through Run, and later readers get the same temporary folder. Listing and
 * Archive read a package without unpacking it to disk.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Quarrow.Packaging.Tests;

/// <summary>
/// The artefacts of tools/package.sh in out/packages, each unpacked once for all the tests. Without them the tests
/// are skipped, unless QUARROW_PACKAGES_REQUIRED=1 (./test.sh builds them first and sets it): then they fail.
/// </summary>
public static class Packages
{
    /// <summary>
    /// Must stay above Version and Folder: static initialisers run in textual order, and both use
    /// this value.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string Version { get; } = File.ReadAllText(Path.Combine(RepoRoot, "VERSION")).Trim();

    public static string Folder { get; } = Path.Combine(RepoRoot, "out", "packages");

    public static string GameDeb => Path.Combine(Folder, $"quarrow_{Version}_amd64.deb");

    public static string ServerDeb => Path.Combine(Folder, $"quarrow-server_{Version}_amd64.deb");

    public static string LinuxTar => Path.Combine(Folder, $"quarrow-{Version}-linux-x64.tar.gz");

    public static string WindowsZip => Path.Combine(Folder, $"quarrow-{Version}-windows-x64.zip");

    public static string MacZip => Path.Combine(Folder, $"quarrow-{Version}-macos-arm64.zip");

    /// <summary>
    /// A Lazy made this way also keeps an exception from its factory, so a skip or failure in
    /// Extract is thrown again to each later reader without a second try.
    /// </summary>
    private static readonly Lazy<string> GameTree = new(() => Extract(GameDeb, "game"));
    private static readonly Lazy<string> ServerTree = new(() => Extract(ServerDeb, "server"));

    /// <summary>The game's .deb unpacked (dpkg-deb -x), its control files under DEBIAN/.</summary>
    public static string Game => GameTree.Value;

    public static string Server => ServerTree.Value;

    /// <summary>Skips the test when the packages were not built and nobody asked for them.</summary>
    public static void Require(string file)
    {
        if (File.Exists(file))
        {
            return;
        }

        // The assertion throws when the packages are required, so the skip below is reached only
        // when they are optional.
        var required = Environment.GetEnvironmentVariable("QUARROW_PACKAGES_REQUIRED") == "1";
        Assert.False(required, $"{file} is missing: ./tools/package.sh did not make it");
        Skip.If(true, $"{Path.GetFileName(file)} not built; run ./tools/package.sh");
    }

    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang once the child fills the pipe that nobody is
        // reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>dpkg-deb -c as (path, mode, owner) with the leading "." dropped; folders end in "/".</summary>
    public static IReadOnlyList<(string Path, string Mode, string Owner)> Listing(string deb)
    {
        var (code, output) = Run("dpkg-deb", "-c", deb);
        Assert.True(code == 0, output);
        var rows = new List<(string, string, string)>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The columns are mode, owner/group, size, date, time and path. The limit of six
            // leaves the rest of the line in the last one, so a path with spaces stays whole.
            var cols = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var path = cols[5];
            // A symbolic link is listed as "./a -> b"; the target is cut off so that rows hold the
            // link's own path.
            var arrow = path.IndexOf(" -> ", StringComparison.Ordinal);
            if (arrow >= 0)
            {
                path = path[..arrow];
            }

            rows.Add((path.TrimStart('.'), cols[0], cols[1]));
        }

        return rows;
    }

    /// <summary>Every entry of a zip or .tar.gz archive: its name, its Unix mode and its first bytes.</summary>
    public static IReadOnlyDictionary<string, (int Mode, byte[] Head)> Archive(string file)
    {
        var entries = new Dictionary<string, (int, byte[])>();
        if (file.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(file);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                // The high 16 bits hold the Unix mode, and the mask drops the file type: 0x81ED
                // becomes 0x1ED, which is octal 755.
                entries[e.FullName] = ((e.ExternalAttributes >> 16) & 0xFFF, Head(s));
            }
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                var name = e.Name.StartsWith("./", StringComparison.Ordinal) ? e.Name[2..] : e.Name;
                // Folders end in exactly one "/", as in a zip. The head is read now because the
                // entry's data cannot be read once the reader has moved on; an entry without data
                // gives an empty array.
                entries[e.EntryType == TarEntryType.Directory ? name.TrimEnd('/') + "/" : name] =
                    ((int)e.Mode, e.DataStream is { } s ? Head(s) : []);
            }
        }

        return entries;
    }

    /// <summary>
    /// One Read may return less than was asked, so it loops until 4096 bytes or the end; a shorter
    /// entry gives a shorter array.
    /// </summary>
    private static byte[] Head(Stream s)
    {
        var buffer = new byte[4096];
        var n = 0;
        int read;
        while (n < buffer.Length && (read = s.Read(buffer, n, buffer.Length - n)) > 0)
        {
            n += read;
        }

        return buffer[..n];
    }

    private static string Extract(string deb, string name)
    {
        Require(deb);
        // The process id keeps simultaneous runs apart; a folder left under the same id is deleted
        // first, so no stale file can satisfy a test.
        var dir = Path.Combine(Path.GetTempPath(), $"quarrow-package-test-{Environment.ProcessId}-{name}");
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }

        Directory.CreateDirectory(dir);
        var x = Run("dpkg-deb", "-x", deb, dir);
        Assert.True(x.Code == 0, x.Output);
        var e = Run("dpkg-deb", "-e", deb, Path.Combine(dir, "DEBIAN"));
        Assert.True(e.Code == 0, e.Output);
        // The tree is shared by tests, so it can go only when the process ends. A failed delete
        // must not disturb the exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Quarrow.slnx; past the file
    /// system's root Parent is null and the loop ends in the exception.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarrow.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"Quarrow.slnx not found above {AppContext.BaseDirectory}");
    }
}
