using System.Collections.Frozen;

namespace Quarrow.Engine.Scenes;

/// <summary>Named sorting layers. A layer is an int; higher layers draw later. The names are fixed.</summary>
public static class SortingLayers
{
    public const int Default = 0;

    private static readonly FrozenDictionary<string, int> _byName = new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = Default }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The layer's value; an unknown name is the default layer, with a warning.</summary>
    public static int Get(string name)
    {
        if (_byName.TryGetValue(name, out var v))
        {
            return v;
        }

        Log.Warning($"unknown sorting layer \"{name}\"");
        return Default;
    }

    public static bool TryGet(string name, out int value) => _byName.TryGetValue(name, out value);
}
