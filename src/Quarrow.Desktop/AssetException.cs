namespace Quarrow.Desktop;

/// <summary>A file the game cannot start without is missing or unreadable; the message names it.</summary>
public sealed class AssetException(string path, string message) : Exception(message)
{
    public string FilePath { get; } = path;
}
