/*
 * Checks DesktopReminders against a throwaway dbus-daemon, so that the tests neither need nor
 * touch the desktop's own session bus. PrivateBus starts the daemon, puts a recording service on
 * it under the names a test asks for, and gives out the address that DesktopReminders connects to.
 * Whether the user manager's name is on that bus decides the path: with it, reminders become
 * systemd timers made by commands; without it, the game keeps them and shows them from DeliverDue.
 * Tests move a clock of their own, await Idle() so that pending work is done, and only then
 * compare Shown, Closed, Kept and the commands.
 */
using System.Diagnostics;
using Quarrow.Desktop.Reminders;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Services.Notifications;
using Tmds.DBus.Protocol;

namespace Quarrow.Desktop.Tests;

/// <summary>A session bus of our own, with a notification service that records what it is asked.</summary>
internal sealed class PrivateBus : IAsyncDisposable
{
    /// <summary>
    /// Holds the daemon's socket and config, so it may go only after the daemon has ended.
    /// </summary>
    private readonly string _dir;
    private readonly Process _daemon;
    /// <summary>
    /// Null when the test asked for neither name: the daemon then runs with no service on it.
    /// </summary>
    private DBusConnection? _service;

    public string Address { get; }

    /// <summary>
    /// The Notify calls in order of arrival. The order matters, because the n-th entry was answered
    /// with id 100 + n. The handler adds under a lock on the list, and tests read it once Idle()
    /// has returned.
    /// </summary>
    public List<(string App, string Icon, string Title, string Body, Dictionary<string, VariantValue> Hints, int Timeout)> Shown { get; } = [];

    /// <summary>
    /// The ids the service was asked to close, in order, including those it answered with an error.
    /// </summary>
    public List<uint> Closed { get; } = [];

    private PrivateBus(string dir, Process daemon, string address)
    {
        _dir = dir;
        _daemon = daemon;
        Address = address;
    }

    /// <param name="names">The names the fake service owns: the notification service, and maybe the user manager's.</param>
    public static async Task<PrivateBus> StartAsync(bool notifications = true, bool userManager = false)
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-bus-").FullName;
        var socket = Path.Combine(dir, "bus");
        var config = Path.Combine(dir, "bus.conf");
        // The bus listens only on the socket in its own folder, and its policy lets both the fake
        // service and the tested client connect, own names and call each other.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow receive_sender="*"/><allow own="*"/><allow user="*"/></policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Without forking, the started process is the daemon itself, so HasExited and Kill in
        // DisposeAsync act on the right one.
        psi.ArgumentList.Add("--nofork");
        psi.ArgumentList.Add("--config-file=" + config);
        Process daemon;
        try
        {
            daemon = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is not installed (test.sh installs it)", e);
        }

        // The socket appears some time after the process starts. This waits at most 100 times 50
        // ms, about 5 seconds, before the assertion below gives up.
        for (var i = 0; i < 100 && !File.Exists(socket); i++)
        {
            await Task.Delay(50);
        }

        Assert.True(File.Exists(socket), "the private dbus-daemon did not start");
        var bus = new PrivateBus(dir, daemon, "unix:path=" + socket);
        if (notifications || userManager)
        {
            // Off the test's synchronisation context: the service answers on the thread pool.
            bus._service = await Task.Run(async () =>
            {
                var conn = new DBusConnection(bus.Address);
                await conn.ConnectAsync();
                // The handler goes in before any name is requested, so a client that sees the name
                // on the bus also finds the object behind it.
                conn.AddMethodHandler(new Handler(bus));
                if (notifications)
                {
                    await conn.RequestNameAsync(NotificationBus.Service);
                }

                if (userManager)
                {
                    // Owning the name is enough to make a user manager seem present. The handler
                    // has no object for it, since the tests hand in their own command runner.
                    await conn.RequestNameAsync("org.freedesktop.systemd1");
                }

                return conn;
            });
        }

        return bus;
    }

    public async ValueTask DisposeAsync()
    {
        // The order counts: first the service's connection, then the daemon, last the folder that
        // the daemon uses.
        _service?.Dispose();
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            // Kill only asks for the end; waiting for it keeps the daemon from still running when
            // its folder is deleted.
            await _daemon.WaitForExitAsync();
        }

        _daemon.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Handler(PrivateBus bus) : IPathMethodHandler
    {
        public string Path => NotificationBus.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.MemberAsString)
            {
                case "Notify":
                {
                    // The reader only moves forward, so the fields must be read in the order of
                    // the Notify signature. The two reads without a variable step over the
                    // replaced id and the actions.
                    var r = request.GetBodyReader();
                    var app = r.ReadString();
                    r.ReadUInt32();
                    var icon = r.ReadString();
                    var title = r.ReadString();
                    var body = r.ReadString();
                    r.ReadArrayOfString();
                    var hints = r.ReadDictionaryOfStringToVariantValue();
                    var timeout = r.ReadInt32();
                    uint id;
                    lock (bus.Shown)
                    {
                        bus.Shown.Add((app, icon, title, body, hints, timeout));
                        // Counted after the add and inside the same lock, so two calls can't get
                        // the same id: the first gets 101, the second 102.
                        id = (uint)(100 + bus.Shown.Count);
                    }

                    using var w = context.CreateReplyWriter("u");
                    w.WriteUInt32(id);
                    context.Reply(w.CreateMessage());
                    break;
                }

                case "CloseNotification":
                {
                    var id = request.GetBodyReader().ReadUInt32();
                    bool known;
                    lock (bus.Closed)
                    {
                        bus.Closed.Add(id);
                        // Goes by the range of ids given out: after three notifications 101 to 103
                        // are known, while 999 is not.
                        known = id > 100 && id <= 100 + bus.Shown.Count;
                    }

                    // As the desktop's service does, an id it never gave (or a closed one) is an error.
                    if (!known)
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no such notification");
                        break;
                    }

                    using var w = context.CreateReplyWriter("");
                    context.Reply(w.CreateMessage());
                    break;
                }

                default:
                    // Any other member gets an error reply at once, so that a caller isn't left
                    // waiting for an answer.
                    context.ReplyUnknownMethodError();
                    break;
            }

            return default;
        }
    }
}

/// <summary>The desktop's reminders against a real bus daemon.</summary>
public sealed class ReminderDeliveryTests
{
    /// <summary>
    /// A fixed moment at which the tests' clocks begin; days pass by assigning a later time,
    /// without waiting.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The day serves as both id and delay, so Reminder(2) falls due at Start plus two days. The
    /// text holds characters a shell would split on or expand, so any pass through a shell would
    /// show up as a changed text.
    /// </summary>
    private static ReminderRequest Reminder(int day) =>
        new(day, TimeSpan.FromDays(day), "Quarrow", $"text {day} ; $(touch /tmp/x) 'quoted'", new Color32(47, 119, 237));

    /// <summary>
    /// Follows reminders through the game's own schedule: Schedule fills Kept, DeliverDue shows
    /// what is due and takes it out, ClearShowing closes what was shown and Cancel drops the rest.
    /// </summary>
    [Fact]
    public async Task WithoutAUserManagerTheGameKeepsTheScheduleAndShowsWhatFallsDueThenClearsIt()
    {
        await using var bus = await PrivateBus.StartAsync();
        var now = Start;
        var commands = new List<string>();
        // The clock's lambda captures the variable itself, so assigning now later moves the time
        // that the reminders see.
        using var reminders = new DesktopReminders(bus.Address, run: (p, a) => { commands.Add(p); return 0; }, now: () => now);
        for (var day = 1; day <= 7; day++)
        {
            reminders.Schedule(Reminder(day));
        }

        await reminders.Idle();
        Assert.Empty(commands);
        // Kept maps an id to its due time, not to its delay: id 3 stands for 4 March, 9:00.
        Assert.Equal(Enumerable.Range(1, 7).ToDictionary(d => d, d => Start.AddDays(d)), reminders.Kept);

        // One minute past the second due time: 1 and 2 must appear, while 3 still has almost a day
        // to go.
        now = Start.AddDays(2).AddMinutes(1);
        reminders.DeliverDue();
        await reminders.Idle();
        Assert.Equal(["text 1 ; $(touch /tmp/x) 'quoted'", "text 2 ; $(touch /tmp/x) 'quoted'"], bus.Shown.Select(s => s.Body));
        Assert.All(bus.Shown, s =>
        {
            Assert.Equal(DesktopReminders.AppName, s.App);
            Assert.Equal(DesktopReminders.Icon(), s.Icon);
            Assert.Equal(DesktopReminders.Icon(), s.Hints["image-path"].GetString());
            Assert.Equal(DesktopReminders.DesktopEntry, s.Hints["desktop-entry"].GetString());
            Assert.Equal("Quarrow", s.Title);
            Assert.Equal("message-new-instant", s.Hints["sound-name"].GetString());
            // A timeout of -1 leaves it to the notification service how long the reminder stays.
            Assert.Equal(-1, s.Timeout);
        });
        Assert.Equal([3, 4, 5, 6, 7], reminders.Kept.Keys.Order());

        // The next start: the shown ones are taken away, the rest cancelled.
        reminders.ClearShowing();
        for (var day = 1; day <= 7; day++)
        {
            reminders.Cancel(day);
        }

        await reminders.Idle();
        Assert.Equal([101u, 102u], bus.Closed);
        Assert.Empty(reminders.Kept);
        // Later than all seven due times, so a reminder that survived its Cancel would raise the
        // count above 2.
        now = Start.AddDays(30);
        reminders.DeliverDue();
        await reminders.Idle();
        Assert.Equal(2, bus.Shown.Count);
    }

    /// <summary>
    /// Ids of shown notifications must outlive the object that showed them. The first instance and
    /// ShowNow both note theirs in the same file; the next instance's ClearShowing closes them and
    /// removes the file.
    /// </summary>
    [Fact]
    public async Task RemindersShownByTheGameOrByATimersRunAreTakenAwayAtTheNextStart()
    {
        await using var bus = await PrivateBus.StartAsync();
        var dir = Directory.CreateTempSubdirectory("quarrow-shown-").FullName;
        var file = Path.Combine(dir, DesktopReminders.ShownFileName);
        try
        {
            var now = Start;
            // The block disposes the first instance before the next one is made, as when the game
            // is closed, so only the file carries the ids over.
            using (var first = new DesktopReminders(bus.Address, now: () => now, shownFile: file))
            {
                first.Schedule(Reminder(1));
                first.Schedule(Reminder(2));
                now = Start.AddDays(3);
                first.DeliverDue();
                await first.Idle();
            }

            // A timer shows one while the game is closed; one the player closed himself is an id the service no longer knows.
            Assert.Equal(Program.ExitOk, DesktopReminders.ShowNow([DesktopReminders.ShowOption, "3", "Quarrow", "text 3", file], bus.Address));
            // The file holds one id per line. The fake service gave out only 101 to 103, so
            // closing 999 gets an error reply.
            File.AppendAllText(file, "999\n");
            Assert.Equal([101u, 102u, 103u, 999u], DesktopReminders.ReadShownFile(file));
            Assert.Equal(DesktopReminders.Icon(), bus.Shown[^1].Icon);

            var lines = new List<string>();
            void OnLog(LogLevel level, string message)
            {
                // Log lines can arrive from another thread while the reminders work, hence the
                // lock around the list.
                lock (lines)
                {
                    lines.Add(message);
                }
            }

            Log.Written += OnLog;
            try
            {
                using var next = new DesktopReminders(bus.Address, now: () => now, shownFile: file);
                next.ClearShowing();
                await next.Idle();
            }
            finally
            {
                // Log.Written is shared by the whole process, so a handler left on it would go on
                // collecting lines from later tests.
                Log.Written -= OnLog;
            }

            Assert.Equal([101u, 102u, 103u, 999u], bus.Closed);
            Assert.False(File.Exists(file));
            // The error for 999 counts as an ordinary outcome: the other ids are closed, the file
            // goes, and no failed step is logged.
            Assert.DoesNotContain(lines, l => l.Contains("step failed", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The flag ends up as the opposite of having a user manager, but only after the reminders have
    /// had work to do on the bus.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task TheGameTellsWhetherRemindersAppearOnlyWhileItRuns(bool userManager, bool onlyWhileRunning)
    {
        await using var bus = await PrivateBus.StartAsync(userManager: userManager);
        using var reminders = new DesktopReminders(bus.Address, run: (_, _) => 0, now: () => Start, showCommand: ["/opt/quarrow/Quarrow"], shownFile: "/data/reminders-shown");
        // Before any work the answer is false in both cases, so a caller must not take an early
        // false as proof that timers will be used.
        Assert.False(reminders.RemindsOnlyWhileRunning);
        // Cancelling an id that was never scheduled is enough to settle the flag.
        reminders.Cancel(1);
        await reminders.Idle();
        Assert.Equal(onlyWhileRunning, reminders.RemindsOnlyWhileRunning);
    }

    [Fact]
    public async Task ATimersRunNotesWhatItShowsInTheDataFolder()
    {
        await using var bus = await PrivateBus.StartAsync(userManager: true);
        var commands = new List<string[]>();
        using var reminders = new DesktopReminders(bus.Address, run: (_, a) => { commands.Add([.. a]); return 0; }, now: () => Start, showCommand: ["/opt/quarrow/Quarrow"], shownFile: "/data/reminders-shown");
        reminders.Schedule(Reminder(2));
        await reminders.Idle();
        // What follows the first "--" is the command line the timer will start. The shown file's
        // path comes last, where ShowNow expects it, and Single() also checks that Schedule alone
        // runs just one command.
        Assert.Equal(["/opt/quarrow/Quarrow", DesktopReminders.ShowOption, "2", "Quarrow", "text 2 ; $(touch /tmp/x) 'quoted'", "/data/reminders-shown"], commands.Single().SkipWhile(a => a != "--").Skip(1));
    }

    [Fact]
    public void TheIconIsTheProgramsOwnPictureOrElseTheThemesName()
    {
        var icon = new Uri(DesktopReminders.Icon());
        Assert.True(icon.IsFile);
        Assert.True(File.Exists(icon.LocalPath), icon.LocalPath);
        Assert.Equal(Path.Combine("assets", "icon", "quarrow.png"), Path.GetRelativePath(AppContext.BaseDirectory, icon.LocalPath));
        // The random part makes sure there is no such folder and so no picture, which brings out
        // the fallback to the theme's name.
        Assert.Equal(DesktopReminders.IconName, DesktopReminders.Icon(Path.Combine(Path.GetTempPath(), "quarrow-no-program-" + Guid.NewGuid().ToString("N"))));
    }

    /// <summary>
    /// Checks the exact commands, their order, and what happens when one timer can't be made.
    /// </summary>
    [Fact]
    public async Task WithAUserManagerEachReminderIsATransientTimerThatStartsTheProgramWithItsTextsAsSeparateArguments()
    {
        await using var bus = await PrivateBus.StartAsync(userManager: true);
        var commands = new List<(string Program, string[] Args)>();
        // The id whose timer fails; it is also the only key expected in Kept at the end.
        var refuse = 3;
        using var reminders = new DesktopReminders(bus.Address, run: (p, a) =>
        {
            commands.Add((p, [.. a]));
            // Only systemd-run for the refused unit returns 1. The stop command for the same
            // reminder still succeeds.
            return p == "systemd-run" && a.Contains("--unit=quarrow-reminder-" + refuse) ? 1 : 0;
        }, now: () => Start, showCommand: ["/opt/quarrow/Quarrow"]);
        foreach (var day in new[] { 1, 3, 7 })
        {
            // Stopping comes first because a timer left from an earlier run would still hold the
            // unit's name.
            reminders.Cancel(day);
            reminders.Schedule(Reminder(day));
        }

        await reminders.Idle();
        // The delay is given in seconds, so day 3 becomes 3 * 86400 = 259200. The pairs in this
        // order also show that the commands run in the order of the calls.
        Assert.Equal(
            [
                ("systemctl", "--user stop quarrow-reminder-1.timer"),
                ("systemd-run", "--user --quiet --collect --unit=quarrow-reminder-1 --on-active=86400s --timer-property=AccuracySec=1min"),
                ("systemctl", "--user stop quarrow-reminder-3.timer"),
                ("systemd-run", "--user --quiet --collect --unit=quarrow-reminder-3 --on-active=259200s --timer-property=AccuracySec=1min"),
                ("systemctl", "--user stop quarrow-reminder-7.timer"),
                ("systemd-run", "--user --quiet --collect --unit=quarrow-reminder-7 --on-active=604800s --timer-property=AccuracySec=1min"),
            ],
            commands.Select(c => (c.Program, string.Join(' ', c.Args.TakeWhile(a => a != "--")))));
        // Title and text are whole arguments and arrive unchanged. No shown file was given here,
        // so the command ends with the text.
        var run7 = commands.Last().Args;
        Assert.Equal(["/opt/quarrow/Quarrow", DesktopReminders.ShowOption, "7", "Quarrow", "text 7 ; $(touch /tmp/x) 'quoted'"], run7.SkipWhile(a => a != "--").Skip(1));

        // The one the user manager refused is kept by the game instead.
        Assert.Equal([refuse], reminders.Kept.Keys);
        Assert.Empty(bus.Shown);
    }

    /// <summary>
    /// With no socket at the address, scheduling, cancelling, clearing and delivering must all pass
    /// quietly.
    /// </summary>
    [Fact]
    public async Task WithNoBusThereIsOneLogLineAndNoError()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            lock (lines)
            {
                lines.Add($"{level} {message}");
            }
        }

        Log.Written += OnLog;
        try
        {
            var missing = Path.Combine(Path.GetTempPath(), "quarrow-no-bus-" + Guid.NewGuid().ToString("N"));
            var now = Start;
            // The runner throws, so an attempt to start a command could not pass for a success.
            using var reminders = new DesktopReminders("unix:path=" + missing, run: (_, _) => throw new InvalidOperationException("no command may run"), now: () => now);
            reminders.ClearShowing();
            for (var day = 1; day <= 7; day++)
            {
                reminders.Cancel(day);
                reminders.Schedule(Reminder(day));
            }

            now = Start.AddDays(8);
            reminders.DeliverDue();
            await reminders.Idle();
        }
        finally
        {
            Log.Written -= OnLog;
        }

        // Other code may log in the meantime, so only the notification lines count. The 16 calls
        // above must leave exactly one.
        var mine = lines.Where(l => l.Contains("Notifications:", StringComparison.Ordinal)).ToList();
        Assert.Single(mine);
        Assert.StartsWith("Info Notifications: no session bus", mine[0]);
    }

    /// <summary>
    /// Here the bus answers but nobody owns the notification service's name, which is a different
    /// case from having no bus.
    /// </summary>
    [Fact]
    public async Task ABusWithoutANotificationServiceSaysSoOnceAndGoesOn()
    {
        await using var bus = await PrivateBus.StartAsync(notifications: false);
        var lines = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            lock (lines)
            {
                lines.Add(message);
            }
        }

        Log.Written += OnLog;
        try
        {
            var now = Start;
            using var reminders = new DesktopReminders(bus.Address, now: () => now);
            reminders.Schedule(Reminder(1));
            reminders.Schedule(Reminder(2));
            now = Start.AddDays(3);
            reminders.DeliverDue();
            await reminders.Idle();
            // Due reminders leave Kept even though they could not be shown, so they aren't tried
            // again.
            Assert.Empty(reminders.Kept);
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Single(lines, l => l.StartsWith("Notifications: no desktop notification service", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("step failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// ShowNow is what a timer starts: it takes the option, a numeric id, a title and a text, with
    /// the shown file optional.
    /// </summary>
    [Fact]
    public async Task TheTimersShortRunShowsTheReminderAndRefusesBadArguments()
    {
        await using var bus = await PrivateBus.StartAsync();
        Assert.Equal(Program.ExitOk, DesktopReminders.ShowNow([DesktopReminders.ShowOption, "4", "Quarrow", "PUSH text"], bus.Address));
        Assert.Equal(("Quarrow", "PUSH text"), (bus.Shown.Single().Title, bus.Shown.Single().Body));
        Assert.Equal(Program.ExitUsage, DesktopReminders.ShowNow([DesktopReminders.ShowOption, "x", "a", "b"], bus.Address));
        Assert.Equal(Program.ExitUsage, DesktopReminders.ShowNow([DesktopReminders.ShowOption, "4"], bus.Address));
        // Still the one from the good call: the id that is no number and the missing texts were
        // refused before anything was shown.
        Assert.Single(bus.Shown);
    }
}
