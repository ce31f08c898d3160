using System.Diagnostics;
using System.Globalization;
using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Player;

// Kills a saving process at random moments and checks that the player's files always load with no
// progress lost beyond the last completed save.
//
//   dotnet run -c Release --project tools/Quarrow.SaveKillHarness -- [--kills N] [--dir DIR] [--seed S]
//
// A child (this program with --child DIR) saves in a loop with growing progress and, after each save
// that completed, records its counter in a side file. The parent kills it with SIGKILL, loads the files
// the way the game does, and compares. --in-place makes the child overwrite "/upd" directly, the way a
// naive save would, to show that the check catches what it is meant to.
//   ... -- --rewards [--kills N] [--seed S] [--split]: the same for the rewards of a day (see Rewards.cs);
//   --split saves between two grants of a day, the fault the check must catch.
return args switch
{
    ["--child", var dir, ..] => Child.Run(dir, inPlace: args.Contains("--in-place")),
    ["--child-rewards", var dir, ..] => RewardHarness.Child(dir, split: args.Contains("--split")),
    ["--rewards", ..] => RewardHarness.Parent(
        args.SkipWhile(a => a != "--kills").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(200),
        args.SkipWhile(a => a != "--seed").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(Environment.TickCount),
        split: args.Contains("--split")),
    _ => Parent.Run(args),
};

internal static class Harness
{
    public const string CounterLog = "HarnessCounter";
    public const string SideFile = "completed";
    public const int Stages = 400;

    public static UserDataEnvironment Environment(string dir) => new()
    {
        ResolveDataPath = name => Path.Combine(dir, name.TrimStart('/')),
        Preferences = new MemoryPreferenceStore(),
        DeviceUniqueIdentifier = () => "kill-harness",
        DiceRandom = _ => false,
        StartWebApiClient = null,
    };
}

internal static class Child
{
    public static int Run(string dir, bool inPlace)
    {
        Log.ToConsole = false;
        var saves = PlayerSaves.Load(Harness.Environment(dir));
        var data = saves.Profile;
        var counter = data.GetLogValue(Harness.CounterLog);

        // Grow to a full record first, so every save in the loop writes one.
        for (var i = data.NextStageIndex; i < Harness.Stages; i++)
        {
            data.RecordStageClear(i, 1 + (i % 3), k => $"STG{k:0000}");
        }

        for (var b = 1; b <= 60; b++)
        {
            data.GrantBall($"BAL{b:000}");
        }

        Console.Out.WriteLine("ready");
        Console.Out.Flush();

        var side = Path.Combine(dir, Harness.SideFile);
        var queue = data.LocalOnlyData.RequestQueue!.Items;
        while (true)
        {
            counter++;
            data.SetLogValue(Harness.CounterLog, counter);
            data.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1);
            data.RecordStageClear((int)(counter % Harness.Stages), 3, k => $"STG{k:0000}");
            queue.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = counter.ToString(CultureInfo.InvariantCulture) });
            while (queue.Count > 100)
            {
                queue.Dequeue();
            }

            data.DirtyLocalOnlyData();
            if (inPlace)
            {
                WriteInPlace(Path.Combine(dir, "upd"), PackedDataSerializer.SerializeUserData(data.Data));
                saves.CheckDirtyLocalOnlyData();
                AtomicFile.WriteAllText(side, counter.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            saves.SaveNow();
            if (!saves.IsDirtyUserData && !saves.IsDirtyLocalOnlyData)
            {
                AtomicFile.WriteAllText(side, counter.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private static void WriteInPlace(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        for (var at = 0; at < bytes.Length; at += 256)
        {
            fs.Write(bytes, at, Math.Min(256, bytes.Length - at));
            fs.Flush();
        }
    }
}

internal static class Parent
{
    public static int Run(string[] args)
    {
        var kills = 500;
        var seed = Environment.TickCount;
        string? dir = null;
        var inPlace = args.Contains("--in-place");
        args = [.. args.Where(a => a != "--in-place")];
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--kills":
                    kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--dir":
                    dir = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        dir ??= Path.Combine(Path.GetTempPath(), "quarrow-kill-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        var problems = new List<string>();
        Log.Written += (level, message) =>
        {
            if (level != LogLevel.Info)
            {
                problems.Add(message);
            }
        };

        var random = new Random(seed);
        var self = Environment.ProcessPath!;
        var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) || self.EndsWith("dotnet.exe", StringComparison.Ordinal)
            ? $"\"{typeof(Parent).Assembly.Location}\" "
            : string.Empty;
        int corrupt = 0, lost = 0, fallback = 0, lostReports = 0, done = 0;
        long lastCounter = 0, lastProgress = 0;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"kill harness: {kills} kills, seed {seed}, folder {dir}");

        for (var k = 0; k < kills; k++)
        {
            using var child = Process.Start(new ProcessStartInfo(self, $"{selfArgs}--child \"{dir}\"{(inPlace ? " --in-place" : "")}")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;

            // Mostly kill in the save loop; now and then during start-up, while the first write-back runs.
            if (random.Next(10) != 0)
            {
                var ready = child.StandardOutput.ReadLineAsync();
                if (!ready.Wait(TimeSpan.FromSeconds(30)))
                {
                    Console.Error.WriteLine("child did not start");
                    child.Kill();
                    return 2;
                }

                Thread.Sleep(random.Next(0, 40));
            }
            else
            {
                Thread.Sleep(random.Next(0, 150));
            }

            // A random spin adds sub-millisecond scatter to the moment of the kill.
            var spin = Stopwatch.StartNew();
            var spinTicks = random.Next(0, (int)(Stopwatch.Frequency / 1000));
            while (spin.ElapsedTicks < spinTicks)
            {
            }

            child.Kill(); // SIGKILL on Unix
            child.WaitForExit();
            done++;

            var side = Path.Combine(dir, Harness.SideFile);
            var completed = File.Exists(side) ? long.Parse(File.ReadAllText(side), CultureInfo.InvariantCulture) : 0;
            problems.Clear();
            var saves = PlayerSaves.Load(Harness.Environment(dir));
            var data = saves.Profile;
            var progress = data.GetLogValue(Harness.CounterLog);
            var queue = data.LocalOnlyData.RequestQueue!.Items;
            var newestReport = queue.Count > 0 ? long.Parse(queue.Last().BodyJsonString!, CultureInfo.InvariantCulture) : 0;

            if (problems.Exists(p => p.Contains("unreadable", StringComparison.Ordinal)))
            {
                corrupt++;
                Console.WriteLine($"kill {k}: corrupt file: {string.Join(" | ", problems)}");
            }

            if (problems.Exists(p => p.Contains("last good copy", StringComparison.Ordinal)))
            {
                fallback++;
            }

            if (progress < completed)
            {
                lost++;
                Console.WriteLine($"kill {k}: lost progress: loaded {progress}, last completed save {completed}");
            }

            if (newestReport < completed)
            {
                lostReports++;
                Console.WriteLine($"kill {k}: lost reports: newest {newestReport}, last completed save {completed}");
            }

            lastCounter = completed;
            lastProgress = progress;
        }

        Console.WriteLine($"kills: {done}, corrupt loads: {corrupt}, lost saves: {lost}, lost reports: {lostReports}, backup used: {fallback}, " +
            $"last completed save: {lastCounter}, loaded progress: {lastProgress}, time: {clock.Elapsed.TotalSeconds:0.0} s");
        Directory.Delete(dir, recursive: true);
        return corrupt + lost + lostReports == 0 ? 0 : 1;
    }
}
