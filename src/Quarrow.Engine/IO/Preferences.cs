using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarrow.Engine.IO;

/// <summary>
/// The player's small switches (sound on, last language, daily counters): int, float and string values by
/// key, kept in memory and written to one JSON file by <see cref="Save"/>, atomically. A missing file is an
/// empty store; a damaged one is logged and read as empty (the bad copy is kept beside it), never a crash.
/// Reading a key of another type gives the caller's default.
/// </summary>
public sealed class Preferences
{
    /// <summary>Longest preferences file read; a longer one (or one that is not a regular file) is refused and the store starts empty.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public const string DefaultFileName = "prefs.json";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public Preferences(string path)
    {
        Path = path;
        Load();
    }

    /// <summary>The game's store in the data folder: one per run, made by whoever composes it.</summary>
    public static Preferences InDataFolder() => new(AppFolders.InData(DefaultFileName));

    public string Path { get; }

    /// <summary>Changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    public int Count => _entries.Count;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        IsDirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Type == ValueType.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Type == ValueType.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Type == ValueType.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(ValueType.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueType.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(ValueType.String, 0, 0f, value ?? ""));

    /// <summary>Writes the file now; returns false (logged) when it could not be written.</summary>
    public bool Save()
    {
        var root = new JsonObject();
        foreach (var (key, e) in _entries)
        {
            root[key] = e.Type switch
            {
                ValueType.Int => new JsonObject { ["int"] = e.Int },
                ValueType.Float => new JsonObject { ["float"] = e.Float },
                _ => new JsonObject { ["string"] = e.String },
            };
        }

        try
        {
            AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be saved to {Path}", e);
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = entry;
        IsDirty = true;
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            text = BoundedFile.ReadAllText(Path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"preferences could not be read from {Path}: {e.Message}; starting empty");
            return;
        }

        try
        {
            if (JsonNode.Parse(text) is not JsonObject root)
            {
                throw new JsonException("not an object");
            }

            foreach (var (key, node) in root)
            {
                if (node is JsonObject o && TryRead(o, out var entry))
                {
                    _entries[key] = entry;
                }
                else
                {
                    Log.Warning($"preferences: value of \"{key}\" is not readable; ignored");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _entries.Clear();
            Log.Warning($"preferences file {Path} is damaged ({e.Message}); starting empty");
            try
            {
                File.Copy(Path, Path + ".bad", overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                Log.Warning("damaged preferences could not be kept", copy);
            }
        }
    }

    private static bool TryRead(JsonObject o, out Entry entry)
    {
        entry = default;
        if (o.Count != 1)
        {
            return false;
        }

        var (kind, value) = o.First();
        if (value is not JsonValue v)
        {
            return false;
        }

        switch (kind)
        {
            case "int" when v.TryGetValue<int>(out var i):
                entry = new Entry(ValueType.Int, i, 0f, null);
                return true;
            case "float" when v.TryGetValue<float>(out var f):
                entry = new Entry(ValueType.Float, 0, f, null);
                return true;
            case "float" when v.TryGetValue<string>(out var fs) && float.TryParse(fs, NumberStyles.Float, CultureInfo.InvariantCulture, out var f2):
                entry = new Entry(ValueType.Float, 0, f2, null);
                return true;
            case "string" when v.TryGetValue<string>(out var s):
                entry = new Entry(ValueType.String, 0, 0f, s);
                return true;
            default:
                return false;
        }
    }

    private enum ValueType
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(ValueType Type, int Int, float Float, string? String);
}
