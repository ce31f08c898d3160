namespace Quarrow.Engine.IO;

/// <summary>
/// The persistent data folder (saves, preferences, log) and the cache folder (downloaded pictures).
/// Per-user defaults; <c>--data-dir DIR</c> puts both under DIR so runs and tests stay apart.
/// </summary>
public static class AppFolders
{
    private static string? _dataPath;
    private static string? _cachePath;

    public static string PersistentDataPath => _dataPath ??= Ensure(DefaultDataPath());

    public static string TemporaryCachePath => _cachePath ??= Ensure(DefaultCachePath());

    /// <summary>Places both folders under <paramref name="root"/> (data in root, cache in root/cache).</summary>
    public static void Override(string root)
    {
        var full = Path.GetFullPath(root);
        _dataPath = Ensure(full);
        _cachePath = Ensure(Path.Combine(full, "cache"));
    }

    /// <summary>Resolves a name such as "/upd" inside the data folder; the leading slash never means the file-system root.</summary>
    public static string InData(string name) => Path.Combine(PersistentDataPath, name.TrimStart('/', '\\'));

    public static string InCache(string name) => Path.Combine(TemporaryCachePath, name.TrimStart('/', '\\'));

    private static string DefaultDataPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }

        return Path.Combine(baseDir, "Quarrow");
    }

    private static string DefaultCachePath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            baseDir = string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".cache");
        }

        return Path.Combine(baseDir, "Quarrow");
    }

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
