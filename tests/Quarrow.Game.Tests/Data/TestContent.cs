using Quarrow.ContentTool;

namespace Quarrow.Game.Tests.Data;

/// <summary>Paths of the repository and the fixture content, and a compiled copy of the fixture in a temp folder.</summary>
internal static class TestContent
{
    private static readonly Lazy<string> CompiledFixture = new(() =>
    {
        var result = ContentCompiler.Compile(FixtureContent, FixtureOptions);
        Assert.True(result.Succeeded, string.Join("\n", result.Diagnostics.Errors));
        var folder = Path.Combine(Path.GetTempPath(), "quarrow-data-fixture-" + Guid.NewGuid().ToString("N"));
        result.WriteTo(folder);
        return folder;
    });

    public static CompileOptions FixtureOptions { get; } = new() { EndlessTurnsRequired = 30 };

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string FixtureContent => Path.Combine(RepoRoot, "tests", "Quarrow.Game.Tests", "Data", "Fixtures", "content");

    /// <summary>A data folder holding the compiled fixture (tables/, MapData/, EndlessMapData/).</summary>
    public static string FixtureDataFolder => CompiledFixture.Value;

    /// <summary>Copies the fixture content to a fresh folder so a test can break it.</summary>
    public static string CopyFixture()
    {
        var target = Path.Combine(Path.GetTempPath(), "quarrow-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(FixtureContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(FixtureContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarrow.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Quarrow.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
