/*
 * Subscribes to the shared Log when created and lets go of it in Dispose, so a test should hold it
 * in a using block; otherwise the handler and the silenced console would carry over into later
 * tests.
 */
using Quarrow.Engine;

namespace Quarrow.Engine.Tests;

/// <summary>Collects log lines during a test and keeps the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _console;

    public LogCapture()
    {
        _console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    /// <summary>
    /// Filtered anew on each enumeration, so lines logged later show up too.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.ToConsole = _console;
    }

    private void OnWritten(LogLevel level, string message) => Lines.Add((level, message));
}
