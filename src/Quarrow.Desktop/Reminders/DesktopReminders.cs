using System.ComponentModel;
using System.Diagnostics;
using Quarrow.Engine;
using Quarrow.Game.Services.Notifications;

namespace Quarrow.Desktop.Reminders;

/// <summary>
/// Reminders on a Linux desktop. They are shown by the desktop's notification service over the session bus.
/// Where the user's service manager runs (systemd --user on the same bus), each reminder is a transient timer
/// that starts this program with <see cref="ShowOption"/> when due, so it appears after the game has closed;
/// elsewhere the game keeps the schedule itself and shows what falls due while it runs. With no bus or no
/// notification service there is one log line and nothing else. The ids of the reminders shown (by the game or by a
/// timer's short run) are kept in a file of the data folder, so the next start takes them off the screen.
/// Every bus call and command runs on one background chain, in order, so no frame waits for them.
/// </summary>
internal sealed class DesktopReminders : IReminderDelivery, IDisposable
{
    public const string ShowOption = "--show-reminder";
    public const string AppName = "Quarrow";
    private const string UserManagerName = "org.freedesktop.systemd1";

    /// <summary>The file of the data folder that keeps the ids of the reminders on screen, one a line.</summary>
    public const string ShownFileName = "reminders-shown";

    /// <summary>The desktop entry the reminders belong to (its file's name without ".desktop").</summary>
    public const string DesktopEntry = "com.quarrow.Quarrow";

    /// <summary>The icon theme's name of the game's icon, used where the program's own picture is missing.</summary>
    public const string IconName = "quarrow";

    private readonly string? _busAddress;
    private readonly Func<string, IReadOnlyList<string>, int> _run;
    private readonly Func<DateTimeOffset> _now;
    private readonly IReadOnlyList<string> _showCommand;
    private readonly string? _shownFile;
    private readonly object _gate = new();
    private readonly Dictionary<int, (DateTimeOffset Due, ReminderRequest Reminder)> _kept = [];
    private readonly List<uint> _shown = [];
    private readonly Timer? _timer;
    private Task _tail = Task.CompletedTask;
    private NotificationBus? _bus;
    private bool _busFailed;
    private bool? _userManager;
    private bool _notifyFailedLogged;

    /// <param name="busAddress">The session bus; null: the user's own.</param>
    /// <param name="run">Runs a command (no shell) and answers its exit code; null: a real process.</param>
    /// <param name="now">The wall clock; null: the system's.</param>
    /// <param name="showCommand">What a timer starts to show a reminder; null: this program.</param>
    /// <param name="checkEvery">How often the game looks for reminders it keeps itself; null: never (tests call <see cref="DeliverDue"/>).</param>
    /// <param name="shownFile">Where the ids of the reminders on screen are kept across runs; null: in memory only.</param>
    public DesktopReminders(string? busAddress = null, Func<string, IReadOnlyList<string>, int>? run = null,
        Func<DateTimeOffset>? now = null, IReadOnlyList<string>? showCommand = null, TimeSpan? checkEvery = null, string? shownFile = null)
    {
        _busAddress = busAddress;
        _shownFile = shownFile;
        _run = run ?? RunProcess;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _showCommand = showCommand ?? ThisProgram();
        if (checkEvery is { } every)
        {
            _timer = new Timer(_ => DeliverDue(), null, every, every);
        }
    }

    /// <summary>The reminders the game keeps itself (no user manager), by id, with when they are due.</summary>
    public IReadOnlyDictionary<int, DateTimeOffset> Kept
    {
        get
        {
            lock (_gate)
            {
                return _kept.ToDictionary(kv => kv.Key, kv => kv.Value.Due);
            }
        }
    }

    /// <summary>
    /// Whether reminders appear only while the game runs (no user service manager keeps them after it closes);
    /// false until the bus has been asked.
    /// </summary>
    public bool RemindsOnlyWhileRunning => _userManager == false;

    public void ClearShowing() => Enqueue(async () =>
    {
        List<uint> shown;
        lock (_gate)
        {
            shown = [.. _shown];
            _shown.Clear();
        }

        // Those a timer's short run showed, and those of the last run, are in the file.
        foreach (var id in ReadShownFile(_shownFile))
        {
            if (!shown.Contains(id))
            {
                shown.Add(id);
            }
        }

        DeleteShownFile();
        if (shown.Count == 0 || await Bus() is not { } bus)
        {
            return;
        }

        foreach (var id in shown)
        {
            try
            {
                await bus.CloseAsync(id).ConfigureAwait(false);
            }
            catch (Tmds.DBus.Protocol.DBusErrorReplyException)
            {
                // The service forgot it already (closed by the player, or a new desktop session): nothing to take away.
            }
        }
    });

    public void Cancel(int id)
    {
        Enqueue(async () =>
        {
            lock (_gate)
            {
                _kept.Remove(id);
            }

            if (await HasUserManager())
            {
                // A timer that is not there makes systemctl answer non-zero: nothing to cancel, nothing to say.
                RunQuietly("systemctl", ["--user", "stop", UnitName(id) + ".timer"]);
            }
        });
    }

    public void Schedule(ReminderRequest reminder)
    {
        var due = _now() + reminder.Delay;
        Enqueue(async () =>
        {
            if (await HasUserManager() && ScheduleWithUserManager(reminder))
            {
                return;
            }

            lock (_gate)
            {
                _kept[reminder.ID] = (due, reminder);
            }
        });
    }

    /// <summary>Shows the kept reminders whose time has come (after every step asked before).</summary>
    public void DeliverDue() => Enqueue(async () =>
    {
        var now = _now();
        List<ReminderRequest> due;
        lock (_gate)
        {
            due = [.. _kept.Values.Where(k => k.Due <= now).OrderBy(k => k.Due).Select(k => k.Reminder)];
            foreach (var r in due)
            {
                _kept.Remove(r.ID);
            }
        }

        foreach (var reminder in due)
        {
            if (await Show(reminder) is { } id)
            {
                lock (_gate)
                {
                    _shown.Add(id);
                }

                AppendShown(_shownFile, id);
            }
        }
    });

    /// <summary>Completes when everything asked so far has been done.</summary>
    public Task Idle()
    {
        lock (_gate)
        {
            return _tail;
        }
    }

    public static string UnitName(int id) => $"quarrow-reminder-{id}";

    /// <summary>The timer's own short run: shows one reminder and ends. Answers the exit code.</summary>
    public static int ShowNow(IReadOnlyList<string> args, string? busAddress = null)
    {
        // args: the option, the id, the title, the message, and maybe the file that keeps the shown ids.
        if (args.Count is not (4 or 5) || !int.TryParse(args[1], out var id))
        {
            Console.Error.WriteLine($"Quarrow: {ShowOption} takes an id, a title, a message and the file of shown reminders");
            return Program.ExitUsage;
        }

        var shownFile = args.Count == 5 && args[4].Length > 0 ? args[4] : null;

        try
        {
            var reminder = new ReminderRequest(id, TimeSpan.Zero, args[2], args[3], default);
            var shown = Task.Run(async () =>
            {
                await using var bus = await NotificationBus.ConnectAsync(busAddress).ConfigureAwait(false);
                AppendShown(shownFile, await bus.NotifyAsync(AppName, reminder, Icon(), DesktopEntry).ConfigureAwait(false));
            });
            if (!shown.Wait(TimeSpan.FromSeconds(20)))
            {
                Console.Error.WriteLine("Quarrow: the notification service did not answer");
                return Program.ExitError;
            }

            return Program.ExitOk;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Quarrow: the reminder could not be shown: {e.GetBaseException().Message}");
            return Program.ExitError;
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        try
        {
            Idle().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Each step logs its own failure.
        }

        _bus?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(1));
    }

    private bool ScheduleWithUserManager(ReminderRequest reminder)
    {
        var seconds = (long)Math.Ceiling(reminder.Delay.TotalSeconds);
        List<string> args =
        [
            "--user", "--quiet", "--collect",
            "--unit=" + UnitName(reminder.ID),
            $"--on-active={seconds}s",
            "--timer-property=AccuracySec=1min",
            "--",
            .. _showCommand,
            ShowOption, reminder.ID.ToString(System.Globalization.CultureInfo.InvariantCulture), reminder.Title, reminder.Message,
            .. _shownFile is null ? Array.Empty<string>() : [_shownFile],
        ];
        var code = RunQuietly("systemd-run", args);
        if (code == 0)
        {
            return true;
        }

        Log.Warning($"Notifications: the user manager did not take reminder {reminder.ID} (systemd-run exit {code}); the game keeps it while it runs");
        return false;
    }

    private int RunQuietly(string program, IReadOnlyList<string> args)
    {
        try
        {
            return _run(program, args);
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"Notifications: {program} could not run: {e.Message}");
            _userManager = false;
            return -1;
        }
    }

    private async Task<bool> HasUserManager()
    {
        if (_userManager is { } known)
        {
            return known;
        }

        var has = false;
        if (await Bus() is { } bus)
        {
            try
            {
                has = await bus.NameHasOwnerAsync(UserManagerName).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warning($"Notifications: the session bus did not answer: {e.Message}");
            }
        }

        _userManager = has;
        if (!has && !_busFailed)
        {
            Log.Info("Notifications: no user service manager; reminders are kept by the game while it runs");
        }

        return has;
    }

    private async Task<NotificationBus?> Bus()
    {
        if (_bus is not null || _busFailed)
        {
            return _bus;
        }

        try
        {
            _bus = await NotificationBus.ConnectAsync(_busAddress).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _busFailed = true;
            Log.Info($"Notifications: no session bus ({e.Message}); reminders are not shown on this desktop");
        }

        return _bus;
    }

    private async Task<uint?> Show(ReminderRequest reminder)
    {
        if (await Bus() is not { } bus)
        {
            return null;
        }

        try
        {
            return await bus.NotifyAsync(AppName, reminder, Icon(), DesktopEntry).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!_notifyFailedLogged)
            {
                _notifyFailedLogged = true;
                Log.Info($"Notifications: no desktop notification service ({e.Message}); reminders are not shown");
            }

            return null;
        }
    }

    /// <summary>The game's icon for a notification: the program's own picture as a file address, else the theme's name.</summary>
    public static string Icon(string? programFolder = null)
    {
        var picture = Path.Combine(programFolder ?? AppContext.BaseDirectory, "assets", "icon", "quarrow.png");
        return File.Exists(picture) ? new Uri(Path.GetFullPath(picture)).AbsoluteUri : IconName;
    }

    /// <summary>The ids kept in <paramref name="file"/>; none when it is missing or unreadable.</summary>
    public static IReadOnlyList<uint> ReadShownFile(string? file)
    {
        if (file is null)
        {
            return [];
        }

        try
        {
            return [.. File.ReadAllLines(file).Select(l => uint.TryParse(l.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0u).Where(id => id != 0)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static void AppendShown(string? file, uint id)
    {
        if (file is null)
        {
            return;
        }

        try
        {
            File.AppendAllText(file, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: the shown reminder {id} could not be noted ({e.Message}); the next start leaves it on screen");
        }
    }

    private void DeleteShownFile()
    {
        if (_shownFile is null)
        {
            return;
        }

        try
        {
            File.Delete(_shownFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: {ShownFileName} could not be cleared: {e.Message}");
        }
    }

    private void Enqueue(Func<Task> step)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                try
                {
                    await step().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Log.Warning($"Notifications: a reminder step failed: {e.Message}");
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private static int RunProcess(string program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            return -1;
        }

        return process.ExitCode;
    }

    /// <summary>This program as a command line: the app host, or the runtime with the program's file.</summary>
    private static IReadOnlyList<string> ThisProgram()
    {
        var host = Environment.ProcessPath ?? "Quarrow";
        var dll = typeof(DesktopReminders).Assembly.Location;
        return Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && dll.Length > 0
            ? [host, dll]
            : [host];
    }
}
