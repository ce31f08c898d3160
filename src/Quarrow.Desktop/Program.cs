using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Data;

namespace Quarrow.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        // A reminder's timer starts the program only to show that reminder.
        if (args.Length > 0 && args[0] == Reminders.DesktopReminders.ShowOption)
        {
            return Reminders.DesktopReminders.ShowNow(args);
        }

        StartPhases.Mark("main");
        var options = LaunchOptions.TryParse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Quarrow: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }

        if (options.Replay is { } replayPath && options.Verify)
        {
            return VerifyReplay(replayPath);
        }

        Quarrow.Game.World.Replays.Replay? watch = null;
        if (options.Replay is { } watchPath)
        {
            // A replay that cannot be watched is refused before a window opens, with the same line --verify gives.
            if (!TryOpenReplay(watchPath, out watch, out var why))
            {
                Console.Error.WriteLine($"Quarrow: {why}");
                return ExitUsage;
            }
        }

        var noDisplay = MissingDisplay();
        if (noDisplay is not null)
        {
            return NoDisplay(noDisplay);
        }

        try
        {
            if (options.DataDir is not null)
            {
                AppFolders.Override(options.DataDir);
            }

            Log.OpenFile(AppFolders.InData("quarrow.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quarrow: the data folder {options.DataDir ?? "(default)"} cannot be used: {e.Message}");
            return ExitError;
        }

        if (options.Stage is { } stage)
        {
            var problem = CheckStage(stage);
            if (problem is not null)
            {
                Console.Error.WriteLine($"Quarrow: {problem}");
                Log.CloseFile();
                if (problem.StartsWith("--stage", StringComparison.Ordinal))
                {
                    Console.Error.WriteLine();
                    Console.Error.WriteLine(LaunchOptions.Usage);
                    return ExitUsage;
                }

                return ExitError;
            }
        }

        NativeEnvironment.PinVideoDriver();

        // Reminders go to the desktop's notification service; the game checks its own schedule twice a minute.
        using var reminders = new Reminders.DesktopReminders(checkEvery: TimeSpan.FromSeconds(30), shownFile: AppFolders.InData(Reminders.DesktopReminders.ShownFileName));

        QuarrowDesktopGame? game = null;
        var running = false;

        // After a failed start the window and GL context are left half made; tearing them down can deadlock
        // inside the software GL driver, so a failed start leaves that to the process's end.
        var tearDown = true;
        using var stopSignals = StopSignals(() => running ? game : null);
        try
        {
            game = new QuarrowDesktopGame(options, reminders, watch);
            StartPhases.Mark("game");
            running = true;
            game.Run();
            running = false;
            if (game.StartFailure is { } failure)
            {
                Console.Error.WriteLine($"Quarrow: {failure}");
            }

            return game.ExitCode;
        }
        catch (AssetException e)
        {
            tearDown = false;
            Console.Error.WriteLine($"Quarrow: {e.Message}");
            Log.CloseFile();
            return ExitError;
        }
        catch (Exception e) when (e is DataException or DataFormatException)
        {
            // A damaged shipped table or map can surface before the first frame: it is not a display fault.
            tearDown = false;
            LogToFileOnly($"the game data could not be loaded: {e}");
            Console.Error.WriteLine($"Quarrow: the game data could not be loaded: {e.Message}");
            return ExitError;
        }
        catch (OutOfMemoryException e)
        {
            // Whatever ran out (a huge file, a runaway list), it is not a missing display.
            tearDown = false;
            LogToFileOnly($"out of memory: {e}");
            Console.Error.WriteLine($"Quarrow: out of memory ({e.Message}); details in {AppFolders.InData("quarrow.log")}");
            return ExitError;
        }
        catch (Exception e) when ((game is null || !game.HasDrawnFrame) && !IsMemoryFault(e))
        {
            // Before the first frame, a failure is the window or the graphics device not opening.
            tearDown = false;
            LogToFileOnly($"window could not be opened: {e}");
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var where = string.IsNullOrEmpty(display) ? string.Empty : $"DISPLAY={display}: ";
            return NoDisplay($"{where}{e.GetType().Name}: {e.Message}");
        }
        catch (Exception e)
        {
            tearDown = false;
            LogToFileOnly($"the game stopped: {e}");
            if (game?.KeepRunSoFar() is { } replay)
            {
                Log.Error($"the replay of the run so far: {replay}");
            }

            Console.Error.WriteLine($"Quarrow stopped because of an error: {e.Message} (details in {AppFolders.InData("quarrow.log")})");
            return ExitError;
        }
        finally
        {
            running = false;
            if (tearDown)
            {
                game?.Dispose();
            }

            Log.CloseFile();
        }
    }

    /// <summary>Reads a replay and checks it can be played on the shipped tables; else <paramref name="why"/> is the one line that says why not.</summary>
    internal static bool TryOpenReplay(string path, out Quarrow.Game.World.Replays.Replay? replay, out string? why, DataManager? data = null)
    {
        replay = null;
        try
        {
            var read = Quarrow.Game.World.Replays.ReplayFile.Read(path);
            data ??= new DataManager(DataManager.DefaultDataFolder);
            why = Quarrow.Game.World.Replays.ReplaySession.Unplayable(read, data);
            if (why is not null)
            {
                why = $"{path}: {why}";
                return false;
            }

            replay = read;
            return true;
        }
        catch (Quarrow.Game.World.Replays.ReplayFileException e)
        {
            why = e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message : $"{path}: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is DataException or DataFormatException or IOException or UnauthorizedAccessException)
        {
            why = $"the game data could not be loaded: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// --replay FILE --verify: plays the replay headless as fast as it goes; 0 when every turn's board and the
    /// result match, 1 when they do not (the first differing turn named), 2 when the file cannot be used.
    /// </summary>
    internal static int VerifyReplay(string path)
    {
        // Only the verdict goes to the console; nothing is written to the data folder.
        Log.ToConsole = false;
        var data = (DataManager?)null;
        try
        {
            data = new DataManager(DataManager.DefaultDataFolder);
        }
        catch (Exception e) when (e is DataException or DataFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quarrow: the game data could not be loaded: {e.Message}");
            return ExitUsage;
        }

        if (!TryOpenReplay(path, out var replay, out var why, data))
        {
            Console.Error.WriteLine($"Quarrow: {why}");
            return ExitUsage;
        }

        var check = Quarrow.Game.World.Replays.ReplaySession.Check(replay!, data);
        Console.WriteLine($"{path}: {check.Describe(replay!)}");
        return check.Match ? ExitOk : ExitError;
    }

    /// <summary>Why stage <paramref name="stage"/> cannot be opened (the tables fail to load, or there is no such stage); else null.</summary>
    internal static string? CheckStage(int stage)
    {
        try
        {
            var count = new DataManager(DataManager.DefaultDataFolder).RawStageDataCollection.DataArray.Length;
            return stage < count ? null : $"--stage {stage}: the stage table has {count} stages (0 to {count - 1})";
        }
        catch (Exception e) when (e is DataException or DataFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("the game data could not be loaded", e);
            return $"the game data could not be loaded: {e.Message}";
        }
    }

    /// <summary>
    /// A stop asked by the system (a shutdown, Ctrl+C in a terminal) closes the window the normal way, so what
    /// changed is saved; before the window exists the process stops as usual.
    /// </summary>
    private static Disposables StopSignals(Func<QuarrowDesktopGame?> game)
    {
        var registrations = new Disposables();
        foreach (var signal in (ReadOnlySpan<System.Runtime.InteropServices.PosixSignal>)[System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT])
        {
            try
            {
                registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    if (game() is { } g)
                    {
                        context.Cancel = true;
                        g.RequestClose();
                    }
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"the stop signal {signal} cannot be caught here", e);
            }
        }

        return registrations;
    }

    private sealed class Disposables : List<IDisposable>, IDisposable
    {
        public void Dispose()
        {
            foreach (var d in this)
            {
                d.Dispose();
            }
        }
    }

    /// <summary>An out-of-memory fault, also when it comes wrapped (a type initialiser, a task).</summary>
    internal static bool IsMemoryFault(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is OutOfMemoryException or InsufficientMemoryException)
            {
                return true;
            }
        }

        return e is AggregateException a && a.InnerExceptions.Any(IsMemoryFault);
    }

    /// <summary>Why no window can be opened, when that is known before trying; else null.</summary>
    internal static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland) ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : null;
    }

    // The details (stack traces) go to the log file; the console gets one plain line.
    private static void LogToFileOnly(string message)
    {
        var console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Error(message);
        Log.ToConsole = console;
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"Quarrow needs a display: no window could be opened ({why}).");
        return ExitNoDisplay;
    }
}
