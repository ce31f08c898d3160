namespace Quarrow.Engine.Scenes;

/// <summary>Named sorting layers. A layer is an int; higher layers draw later. Names map to ints once registered.</summary>
public static class SortingLayers
{
    public const int Default = 0;

    private static readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal) { ["Default"] = Default };

    public static void Register(string name, int value) => _byName[name] = value;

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
