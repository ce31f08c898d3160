using System.Reflection;
using Quarrow.Engine;

namespace Quarrow.Game.Tests;

/// <summary>
/// The engine layer and the game run headless in tests and on any backend, so neither may depend on a
/// drawing, text or image library, directly or through a package they use; only the desktop program does.
/// </summary>
public class LayeringTests
{
    private static readonly string[] DrawingLibraries =
        ["MonoGame", "Microsoft.Xna", "FontStashSharp", "HarfBuzzSharp", "StbImageSharp", "StbTrueTypeSharp", "SkiaSharp", "Quarrow.Desktop"];

    [Theory]
    [InlineData("engine")]
    [InlineData("game")]
    public void LayerReferencesNoDrawingLibrary(string layer)
    {
        var root = layer == "engine" ? typeof(EngineLoop).Assembly : typeof(AssemblyMarker).Assembly;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var offending = new List<string>();
        Walk(root, root.GetName().Name!, seen, offending);
        Assert.Empty(offending);
    }

    private static void Walk(Assembly assembly, string path, HashSet<string> seen, List<string> offending)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            var name = reference.Name ?? "";
            var chain = path + " -> " + name;
            if (DrawingLibraries.Any(d => name.StartsWith(d, StringComparison.OrdinalIgnoreCase)))
            {
                offending.Add(chain);
                continue;
            }

            // The runtime's own assemblies hold no drawing library; everything else is followed.
            if (!seen.Add(name) || name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal)
                || name.StartsWith("Microsoft.Win32", StringComparison.Ordinal) || name == "Microsoft.CSharp")
            {
                continue;
            }

            Assembly loaded;
            try
            {
                loaded = Assembly.Load(reference);
            }
            catch (FileNotFoundException)
            {
                // Not shipped with the layer (an optional dependency of a package): it cannot be drawn with.
                continue;
            }

            Walk(loaded, chain, seen, offending);
        }
    }
}
