using System.Diagnostics;
using System.Globalization;
using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Player;

// The reward mode: a child collects a day's rewards (the daily reward, a sequential gift and a parade gift), one
// day after another, each day's grants in one step followed by the save, and the parent kills it at random. Every
// loaded file must hold whole days only: the gold and items match the number of days its day mark says were
// collected (more is a double pay, less a lost reward), and no day whose save completed is missing.
internal static class RewardHarness
{
    public const int DailyGold = 50;
    public const int StartGold = 200;
    public static readonly long Start = new DateTime(2030, 1, 1).Ticks;
    public static readonly IReadOnlyDictionary<string, int> Package = new Dictionary<string, int> { ["gold"] = DailyGold, ["ITM001"] = 1 };

    /// <summary>Days collected, from the day mark of the loaded file.</summary>
    public static long DaysCollected(UserData data)
    {
        var stamp = data.Service.DailyRewardDayResetTimeStamp;
        return stamp < Start ? 0 : ((stamp - Start) / TimeSpan.TicksPerDay) + 1;
    }

    /// <summary>Gold after <paramref name="days"/> whole days: the daily reward, the first sequential (30) and parade (10) gifts.</summary>
    public static long ExpectedGold(long days) => StartGold + (days * (DailyGold + 30 + 10));

    public static int Child(string dir, bool split)
    {
        Log.ToConsole = false;
        var saves = PlayerSaves.Load(Harness.Environment(dir));
        var data = saves.Profile;
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var side = Path.Combine(dir, Harness.SideFile);
        while (true)
        {
            var day = DaysCollected(data);
            var today = Start + (day * TimeSpan.TicksPerDay);

            // "Reward earned": everything of the day changes in one step; the save follows in the same frame.
            data.PayDailyReward(_ => Package, 1, today);
            if (split)
            {
                // The faulty way, to show the check catches it: a save between two grants of the same day.
                saves.SaveNow();
            }

            data.PaySequentialGift(today);
            data.PayParadeGift(today, 80);
            saves.SaveNow();
            if (!saves.IsDirtyUserData)
            {
                AtomicFile.WriteAllText(side, (day + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    public static int Parent(int kills, int seed, bool split)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrow-reward-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        var random = new Random(seed);
        var self = Environment.ProcessPath!;
        var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) || self.EndsWith("dotnet.exe", StringComparison.Ordinal)
            ? $"\"{typeof(RewardHarness).Assembly.Location}\" "
            : string.Empty;
        int doublePays = 0, lostRewards = 0, mixed = 0, done = 0;
        long days = 0;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"reward kill harness: {kills} kills, seed {seed}");
        for (var k = 0; k < kills; k++)
        {
            using var child = Process.Start(new ProcessStartInfo(self, $"{selfArgs}--child-rewards \"{dir}\"{(split ? " --split" : "")}") { RedirectStandardOutput = true, UseShellExecute = false })!;
            var ready = child.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(30)))
            {
                child.Kill();
                Console.Error.WriteLine("child did not start");
                return 2;
            }

            Thread.Sleep(random.Next(0, 40));
            var spin = Stopwatch.StartNew();
            var spinTicks = random.Next(0, (int)(Stopwatch.Frequency / 1000));
            while (spin.ElapsedTicks < spinTicks)
            {
            }

            child.Kill();
            child.WaitForExit();
            done++;

            var side = Path.Combine(dir, Harness.SideFile);
            var completed = File.Exists(side) ? long.Parse(File.ReadAllText(side), CultureInfo.InvariantCulture) : 0;
            var saves = PlayerSaves.Load(Harness.Environment(dir));
            var data = saves.Profile;
            days = DaysCollected(data);
            var gold = data.Gold;
            var expected = ExpectedGold(days);
            var ladders = days == 0 || (data.Service.SequentialRewardDay == 1 && data.Service.ParadeRewardDay == 1
                && data.Service.SequentialRewardDayResetTimeStamp == data.Service.DailyRewardDayResetTimeStamp
                && data.Service.ParadeRewardDayResetTimeStamp == data.Service.DailyRewardDayResetTimeStamp);
            var items = data.GetItemCount("ITM001") == UserData.GameItemAppStartCount + days;
            if (gold > expected)
            {
                doublePays++;
                Console.WriteLine($"kill {k}: double pay: {gold} gold for {days} days (expected {expected})");
            }

            if (gold < expected || days < completed)
            {
                lostRewards++;
                Console.WriteLine($"kill {k}: lost reward: {gold} gold, {days} days loaded, {completed} days saved before the kill");
            }

            if (!ladders || !items)
            {
                mixed++;
                Console.WriteLine($"kill {k}: half a day: ladders {data.Service.SequentialRewardDay}/{data.Service.ParadeRewardDay}, items {data.GetItemCount("ITM001")}, days {days}");
            }
        }

        Console.WriteLine($"kills: {done}, double pays: {doublePays}, lost rewards: {lostRewards}, half-done days: {mixed}, days collected: {days}, time: {clock.Elapsed.TotalSeconds:0.0} s");
        Directory.Delete(dir, recursive: true);
        return doublePays + lostRewards + mixed == 0 ? 0 : 1;
    }
}
