namespace Quarrow.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: information, warnings and errors go to the console and, once a file is opened,
/// to a log file. Failures are logged and play goes on, so this must never throw.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static StreamWriter? _file;

    // Listeners belong to the flow of execution that added them (and the tasks it starts), so tests running side
    // by side each hear only the lines their own work wrote.
    private static readonly AsyncLocal<Action<LogLevel, string>?> _listeners = new();

    /// <summary>Extra sinks, for tests and tools that assert on exact log texts: a listener hears the lines written on the flow of execution that added it.</summary>
    public static event Action<LogLevel, string>? Written
    {
        add => _listeners.Value += value;
        remove => _listeners.Value -= value;
    }

    /// <summary>When false, nothing goes to the console (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warning] log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A caught failure: the console and the listeners get one short line ("message: what went wrong"), the log
    /// file also the exception's type, its inner exceptions and the stack, for whoever reads a player's report.
    /// </summary>
    public static void Warning(string message, Exception exception) => Write(LogLevel.Warning, message, exception);

    /// <inheritdoc cref="Warning(string, Exception)"/>
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);

    public static void Write(LogLevel level, string message, Exception? exception = null)
    {
        if (exception is not null)
        {
            message = $"{message}: {exception.Message}";
        }

        var tag = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        lock (_gate)
        {
            try
            {
                if (ToConsole)
                {
                    (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine($"[{tag}] {message}");
                }

                if (_file is not null)
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
                    if (exception is not null)
                    {
                        foreach (var line in exception.ToString().Split('\n'))
                        {
                            _file.WriteLine("    " + line.TrimEnd('\r'));
                        }
                    }
                }
            }
            catch (IOException)
            {
                // A full disk or closed console must not take the game down.
            }
        }

        _listeners.Value?.Invoke(level, message);
    }
}
