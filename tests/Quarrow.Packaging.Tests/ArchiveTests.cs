/*
 * Opens the built archives and checks what is in them without starting anything. Of turns a system
 * name into an archive and the folder its program sits in, Packages.Require comes before the
 * archive is read, and Packages.Archive gives the entries by path, with the first bytes and the
 * file mode of each. The tests then compare magic numbers and processor codes in those bytes, the
 * sets of shipped assets, the app bundle's property list and the licence files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;

namespace Quarrow.Packaging.Tests;

/// <summary>
/// The archives for Linux, Windows and macOS. The Windows and macOS builds cannot start here, so their layout is
/// what is checked: the launcher and the native libraries are programs for that system and processor, the app
/// bundle's metadata names files that are there.
/// </summary>
public sealed class ArchiveTests
{
    /// <summary>
    /// Each value stands for a file type together with a processor; Elf is checked for x86-64
    /// although its name does not say so.
    /// </summary>
    public enum Format { Elf, PeX64, MachOArm64 }

    /// <summary>
    /// One test case per row. The name is joined straight to the program's folder, so a library
    /// that moves into a subfolder fails its row.
    /// </summary>
    public static TheoryData<string, string, Format> NativeFiles => new()
    {
        { "linux", "Quarrow", Format.Elf },
        { "linux", "libSDL2-2.0.so.0", Format.Elf },
        { "linux", "libopenal.so", Format.Elf },
        { "linux", "libHarfBuzzSharp.so", Format.Elf },
        { "linux", "libcoreclr.so", Format.Elf },
        { "windows", "Quarrow.exe", Format.PeX64 },
        { "windows", "SDL2.dll", Format.PeX64 },
        { "windows", "openal.dll", Format.PeX64 },
        { "windows", "libHarfBuzzSharp.dll", Format.PeX64 },
        { "windows", "coreclr.dll", Format.PeX64 },
        { "windows", "hostfxr.dll", Format.PeX64 },
        { "windows", "System.IO.Compression.Native.dll", Format.PeX64 },
        { "macos", "Quarrow", Format.MachOArm64 },
        { "macos", "libSDL2-2.0.0.dylib", Format.MachOArm64 },
        { "macos", "libopenal.dylib", Format.MachOArm64 },
        { "macos", "libHarfBuzzSharp.dylib", Format.MachOArm64 },
        { "macos", "libcoreclr.dylib", Format.MachOArm64 },
        { "macos", "libhostfxr.dylib", Format.MachOArm64 },
        { "macos", "libSystem.Native.dylib", Format.MachOArm64 },
    };

    [SkippableTheory]
    [MemberData(nameof(NativeFiles))]
    public void TheLauncherAndTheNativeLibrariesAreProgramsForTheirSystem(string system, string name, Format format)
    {
        var (archive, folder) = Of(system);
        Packages.Require(archive);
        var entries = Packages.Archive(archive);
        Assert.True(entries.TryGetValue(folder + name, out var entry), $"{folder + name} is not in {Path.GetFileName(archive)}");
        var head = entry.Head;
        switch (format)
        {
            case Format.Elf:
                // The string is in two parts because \x takes up to four hex digits: written as
                // one, the E of ELF would be read as part of the escape.
                Assert.Equal("\x7f" + "ELF", System.Text.Encoding.ASCII.GetString(head, 0, 4));
                // The processor code of an ELF header is the 16-bit value at offset 18.
                Assert.Equal(0x3E, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18))); // x86-64
                break;
            case Format.PeX64:
                // A Windows program begins with a DOS header whose value at 0x3C is the offset of
                // the PE header. There the 4-byte signature comes first and the processor code
                // right after it; 0x8664 is x64.
                var pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
                Assert.Equal("PE\0\0", System.Text.Encoding.ASCII.GetString(head, pe, 4));
                Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4)));
                // The offset 24 skips the 4-byte signature and the 20-byte COFF header, and the
                // subsystem is 68 bytes into the optional header that follows.
                if (name == "Quarrow.exe")
                {
                    // A windowed program (subsystem 2): no console window opens beside the game.
                    Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 24 + 68)));
                }

                break;
            case Format.MachOArm64:
                Assert.True(HasArm64(head), $"{name} is not a Mach-O file for arm64");
                break;
        }

        // Zip entries for Windows need no Unix mode, so this covers the Linux and macOS launchers.
        // 0x49 is octal 111, the execute bits of owner, group and others, and all three have to be
        // set.
        if (name is "Quarrow" && system != "windows")
        {
            Assert.True((entry.Mode & 0x49) == 0x49, $"{name} is not executable in the archive");
        }
    }

    [SkippableFact]
    public void EveryBuildShipsTheSameFontsSoundsPicturesAndTables()
    {
        var shipped = new List<HashSet<string>>();
        foreach (var system in new[] { "linux", "windows", "macos" })
        {
            var (archive, folder) = Of(system);
            Packages.Require(archive);
            // Folder entries, which end in a slash, are dropped, and the archive's own folder is
            // cut from each path. What is left, such as assets/fonts/fonts.txt, can be compared
            // between systems.
            shipped.Add(Packages.Archive(archive).Keys
                .Where(k => k.StartsWith(folder + "assets/", StringComparison.Ordinal) || k.StartsWith(folder + "data/", StringComparison.Ordinal))
                .Where(k => !k.EndsWith('/'))
                .Select(k => k[folder.Length..]).ToHashSet());
        }

        var fonts = Directory.GetFiles(Path.Combine(Packages.RepoRoot, "assets", "fonts")).Select(f => "assets/fonts/" + Path.GetFileName(f));
        // The repository's fonts are the expected subset: the build may ship more files, but none
        // of these may be missing. Linux alone is checked here because the equalities below carry
        // the result over to the other two.
        Assert.Superset(fonts.ToHashSet(), shipped[0]);
        Assert.Contains(shipped[0], f => f.StartsWith("data/tables/", StringComparison.Ordinal));
        // Sets have no fixed order, so both sides are sorted before they are compared.
        Assert.Equal(shipped[0].Order(), shipped[1].Order());
        Assert.Equal(shipped[0].Order(), shipped[2].Order());
    }

    [SkippableFact]
    public void TheAppBundlesMetadataNamesItsProgramItsIconAndTheVersion()
    {
        Packages.Require(Packages.MacZip);
        var entries = Packages.Archive(Packages.MacZip);
        using var zip = ZipFile.OpenRead(Packages.MacZip);
        using var plistStream = zip.GetEntry("Quarrow.app/Contents/Info.plist")!.Open();
        var dict = XDocument.Load(plistStream).Root!.Element("dict")!.Elements().ToList();
        var plist = new Dictionary<string, string>();
        // A property list's dict holds keys and values in turn, so the elements are taken in
        // pairs. A true value is an empty element with no text, which is why its element name is
        // stored instead.
        for (var i = 0; i + 1 < dict.Count; i += 2)
        {
            plist[dict[i].Value] = dict[i + 1].Name == "true" ? "true" : dict[i + 1].Value;
        }

        Assert.Equal(("APPL", "com.quarrow.Quarrow", Packages.Version, Packages.Version),
            (plist["CFBundlePackageType"], plist["CFBundleIdentifier"], plist["CFBundleShortVersionString"], plist["CFBundleVersion"]));
        // The path is built from the metadata itself, so a program name that matches no entry
        // fails here, as a wrong icon name does below.
        var program = entries["Quarrow.app/Contents/MacOS/" + plist["CFBundleExecutable"]];
        Assert.True(HasArm64(program.Head) && (program.Mode & 0x49) == 0x49, "CFBundleExecutable is not an arm64 program");
        var icon = entries["Quarrow.app/Contents/Resources/" + plist["CFBundleIconFile"]];
        // An icns file starts with its own name as a four-letter mark.
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icon.Head, 0, 4));

        // The runtime finds its files beside the program, so the whole build sits in Contents/MacOS.
        Assert.Contains("Quarrow.app/Contents/MacOS/Quarrow.dll", entries.Keys);
        Assert.Contains("Quarrow.app/Contents/MacOS/assets/fonts/fonts.txt", entries.Keys);
    }

    [SkippableTheory]
    [InlineData("linux")]
    [InlineData("windows")]
    [InlineData("macos")]
    public void EveryArchiveCarriesTheLicencesAndTheSelfContainedRuntime(string system)
    {
        var (archive, folder) = Of(system);
        Packages.Require(archive);
        var keys = Packages.Archive(archive).Keys.ToHashSet();
        // In the app bundle the licences lie in Resources, apart from the program's folder; in the
        // other archives they are beside the program.
        var licences = system == "macos" ? "Quarrow.app/Contents/Resources/" : folder;
        Assert.Contains(licences + "COPYRIGHT.txt", keys);
        Assert.Contains(licences + "THIRD-PARTY-NOTICES.dotnet", keys);
        Assert.Contains(folder + "Quarrow.runtimeconfig.json", keys);
        Assert.DoesNotContain(keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));
    }

    /// <summary>
    /// The folder ends in a slash, so a file name can be added to it directly. Any name other than
    /// linux or windows gives the macOS bundle.
    /// </summary>
    private static (string Archive, string Folder) Of(string system) => system switch
    {
        "linux" => (Packages.LinuxTar, $"quarrow-{Packages.Version}-linux-x64/"),
        "windows" => (Packages.WindowsZip, $"Quarrow-{Packages.Version}-windows-x64/"),
        _ => (Packages.MacZip, "Quarrow.app/Contents/MacOS/"),
    };

    /// <summary>A thin arm64 Mach-O file, or a universal one with an arm64 part.</summary>
    private static bool HasArm64(byte[] head)
    {
        // Mach-O's processor type for arm64: 12 for ARM with the 64-bit flag 0x01000000.
        const uint Arm64 = 0x0100000C;
        // A thin 64-bit file for this processor stores its header little-endian, with the
        // processor type right after the magic number.
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFEEDFACF)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) == Arm64;
        }

        // A universal file's header is big-endian whatever its parts are. The count is at 4 and
        // records of 20 bytes start at 8, each beginning with its processor type, so two parts are
        // read at 8 and 28. The head has to reach the last record that is read.
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == 0xCAFEBABE)
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
            for (var i = 0; i < n; i++)
            {
                if (BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8 + (i * 20))) == Arm64)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
