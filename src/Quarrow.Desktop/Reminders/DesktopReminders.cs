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
/// notification service there is one log line and nothing else.
/// Every bus call and command runs on one background chain, in order, so no frame waits for them.
/// </summary>
internal sealed class DesktopReminders : IReminderDelivery, IDisposable
{
    public const string ShowOption = "--show-reminder";
    public const string AppName = "Quarrow";
    private const string UserManagerName = "org.freedesktop.systemd1";

    private readonly string? _busAddress;
    private readonly Func<string, IReadOnlyList<string>, int> _run;
    private readonly Func<DateTimeOffset> _now;
    private readonly IReadOnlyList<string> _showCommand;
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
    public DesktopReminders(string? busAddress = null, Func<string, IReadOnlyList<string>, int>? run = null,
        Func<DateTimeOffset>? now = null, IReadOnlyList<string>? showCommand = null, TimeSpan? checkEvery = null)
    {
        _busAddress = busAddress;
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

    public void ClearShowing() => Enqueue(async () =>
    {
        uint[] shown;
        lock (_gate)
        {
            shown = [.. _shown];
            _shown.Clear();
        }

        if (shown.Length == 0 || await Bus() is not { } bus)
        {
            return;
        }

        foreach (var id in shown)
        {
            await bus.CloseAsync(id).ConfigureAwait(false);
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
        // args: the option, the id, the title, the message.
        if (args.Count != 4 || !int.TryParse(args[1], out var id))
        {
            Console.Error.WriteLine($"Quarrow: {ShowOption} takes an id, a title and a message");
            return Program.ExitUsage;
        }

        try
        {
            var reminder = new ReminderRequest(id, TimeSpan.Zero, args[2], args[3], default);
            var shown = Task.Run(async () =>
            {
                await using var bus = await NotificationBus.ConnectAsync(busAddress).ConfigureAwait(false);
                await bus.NotifyAsync(AppName, reminder, "").ConfigureAwait(false);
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
            return await bus.NotifyAsync(AppName, reminder, "").ConfigureAwait(false);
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
