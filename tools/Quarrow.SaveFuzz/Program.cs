/*
 * Builds three pairs of saves with the game's own save code, then damages one newer file per
 * trial, writes it beside intact copies of the other three files and judges what PlayerSaves.Load
 * makes of them. Control goes from FuzzOptions.Parse to Fuzzer.Run, which needs BuildRealSaves to
 * finish before the first Trial. Each RealSave works out its expected states once, so a trial only
 * compares strings and counts. Mutations come in trial order from one seeded Random, so adding or
 * dropping a single draw changes every later trial. Outcomes gather in _counts, which decides both
 * the printed table and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using MessagePack;
using Quarrow.Engine;
using Quarrow.Game.Player;
using Spectre.Console;

// Mutates real saves many thousands of times and loads each result with the game's own loader, next to
// the previous good copy, the way a launch finds them. Every trial must end with the progress read exactly
// as written, or the damaged file set aside and the last good copy used with the load saying so.
//
//   dotnet run -c Release --project tools/Quarrow.SaveFuzz -- [--trials N] [--seed S] [--dir DIR]
//
// Half of the trials strip the checksum first (a file of an older version or another writer), where a
// changed number that still parses cannot be told from a real one; those are counted apart as
// "undetectable", and must still never crash, hang or throw away more than the changed value.
// Exit code: 0 when no trial crashed, hung or lost progress silently in a file with a checksum.
var options = FuzzOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Quarrow.SaveFuzz [--trials N] [--seed S] [--dir DIR]");
    // Code 2 keeps a bad command line apart from 1, which Run returns for failed trials.
    return 2;
}

return new Fuzzer(options).Run();

internal sealed record FuzzOptions(int Trials, int Seed, string Dir)
{
    /// <summary>
    /// Reads option and value pairs. An unknown option, a missing value, an unparsable number or a
    /// trial count below 1 matches no case and ends in null. TryParse zeroes its target on failure,
    /// which does no harm because nothing is returned then.
    /// </summary>
    public static FuzzOptions? Parse(string[] args)
    {
        var trials = 20_000;
        var seed = 1;
        // The process id gives runs at the same time separate folders.
        var dir = Path.Combine(Path.GetTempPath(), "quarrow-save-fuzz-" + Environment.ProcessId);
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--trials" when int.TryParse(value, CultureInfo.InvariantCulture, out trials) && trials > 0:
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out seed):
                // The guard does the assignment itself: the null check comes first, so dir changes
                // only when a value follows the option.
                case "--dir" when value is not null && (dir = value) is not null:
                    // Steps over the value just used. With "--trials 500 --seed 7", i goes from 0
                    // to 2 and lands on "--seed".
                    i++;
                    break;
                default:
                    return null;
            }
        }

        return new FuzzOptions(trials, seed, dir);
    }
}

/// <summary>
/// Trial tests for these from best to worst, so a result that fits several gets the mildest one.
/// Crash and Hang always fail the run, SilentLoss only when the file had its checksum.
/// </summary>
internal enum Outcome
{
    /// <summary>Read exactly as written (a change that touched nothing the game keeps).</summary>
    Exact,

    /// <summary>Set aside, the last good copy used, and the load said so.</summary>
    Restored,

    /// <summary>No checksum: read with a changed value, or brought into range with a log line.</summary>
    Undetectable,

    /// <summary>Less progress than either copy, without a word.</summary>
    SilentLoss,

    /// <summary>
    /// The load threw, or ended without a result.
    /// </summary>
    Crash,
    /// <summary>
    /// The load was not done within HangLimit.
    /// </summary>
    Hang,
}

internal sealed class Fuzzer(FuzzOptions options)
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Used only by the trial loop; the pool thread that runs the load must stay away from it, as
    /// Random is not thread-safe and the order of draws would change.
    /// </summary>
    private readonly Random _random = new(options.Seed);
    /// <summary>
    /// File is "upd" or "lod". Report looks the counts up with the same strings, so both places
    /// must change together.
    /// </summary>
    private readonly Dictionary<(string File, bool Checksum, Outcome Outcome), int> _counts = [];
    private readonly List<string> _examples = [];

    public int Run()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(options.Dir);
        var sources = BuildRealSaves();
        var watch = Stopwatch.StartNew();
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"{options.Trials} mutated saves", maxValue: options.Trials);
                for (var trial = 0; trial < options.Trials; trial++)
                {
                    // The cycles of 3 sources, 5 and 2 share no factor, so every 30 trials cover
                    // each mix of source, damaged file and checksum. A source count sharing a
                    // factor with 2 or 5 would tie them: with four, source 0 would only be tried
                    // with a checksum.
                    var source = sources[trial % sources.Count];
                    var local = trial % 5 == 4; // one in five trials damages the report queue
                    var checksum = trial % 2 == 0;
                    var outcome = Trial(source, local, checksum, out var how);
                    var key = (local ? "lod" : "upd", checksum, outcome);
                    _counts[key] = _counts.GetValueOrDefault(key) + 1;
                    // Keeps at most 30 examples. One without a checksum is taken only while fewer
                    // than 10 are held, so such losses, which may not fail the run, leave room for
                    // those that do.
                    if (outcome is Outcome.SilentLoss or Outcome.Crash or Outcome.Hang && (checksum || _examples.Count < 10) && _examples.Count < 30)
                    {
                        _examples.Add($"{outcome} ({key.Item1}, checksum {checksum}): {how}");
                    }

                    task.Increment(1);
                }
            });

        Report(watch.Elapsed);
        // Removes the whole work folder, one given by --dir included. An IOException leaves files
        // behind but does not change the exit code.
        try
        {
            Directory.Delete(options.Dir, recursive: true);
        }
        catch (IOException)
        {
        }

        var bad = _counts.Where(c => c.Key.Outcome is Outcome.Crash or Outcome.Hang || (c.Key.Outcome == Outcome.SilentLoss && c.Key.Checksum)).Sum(c => c.Value);
        return bad == 0 ? 0 : 1;
    }

    /// <summary>Pairs of real saves (an older and a newer one) of a new, a middling and a long-played player.</summary>
    private List<RealSave> BuildRealSaves()
    {
        var list = new List<RealSave>();
        foreach (var stages in new[] { 0, 12, 150 })
        {
            var dir = Path.Combine(options.Dir, $"source-{stages}");
            Directory.CreateDirectory(dir);
            var saves = PlayerSaves.Load(Environment(dir));
            var u = saves.Profile;
            // Clears stages 0 to stages - 1, with the second argument cycling through 1, 2, 3.
            // With stages 0 the loop does nothing and the profile stays new.
            for (var i = 0; i < stages; i++)
            {
                u.RecordStageClear(i, 1 + (i % 3), k => $"STG{k:0000}");
            }

            u.AddCurrency(UnifiedInventoryCurrencyType.Gold, 5000 + stages);
            u.AddCurrency(UnifiedInventoryCurrencyType.Star, stages * 2);
            u.GrantBall("BAL007");
            u.Personal.SelectedBallID = "BAL007";
            u.SetGameModeInt(Quarrow.Game.World.GameModeType.Endless, UserData.BestScoreKey, 777 + stages);
            Queue(u, $"{{\"level\":{stages}}}");
            // First of two saves; it becomes the older copy. Everything changed between here and
            // the next SaveNow is what tells the older state from the newer one, so both the
            // profile and the queue must change.
            saves.SaveNow();
            u.AddCurrency(UnifiedInventoryCurrencyType.Gold, 300);
            u.RecordStageClear(stages, 3, k => $"STG{k:0000}");
            u.AddItems("ITM002", 5);
            Queue(u, $"{{\"level\":{stages + 1}}}");
            saves.SaveNow();
            // After the second save the .bak files hold the first one. The order here is older,
            // newer, older queue, newer queue, and as all four are byte arrays the compiler would
            // not notice a swap.
            list.Add(new RealSave(
                File.ReadAllBytes(Path.Combine(dir, "upd.bak")),
                File.ReadAllBytes(Path.Combine(dir, "upd")),
                File.ReadAllBytes(Path.Combine(dir, "lod.bak")),
                File.ReadAllBytes(Path.Combine(dir, "lod"))));
        }

        return list;
    }

    /// <summary>
    /// Runs one damaged load and sorts the result. The text in how starts as the mutation's
    /// description and gets the observed result added for a crash or a silent loss.
    /// </summary>
    private Outcome Trial(RealSave source, bool local, bool checksum, out string how)
    {
        var original = local ? source.NewerLocal : source.Newer;
        if (!checksum)
        {
            // Stripped before the mutation, so the damage lands in the bytes that are really
            // loaded.
            original = WithoutChecksum(original);
        }

        var mutated = Mutate(original, out how);
        var dir = Path.Combine(options.Dir, "trial");
        // All trials share one folder. Emptying it keeps files that an earlier load wrote from
        // helping or spoiling this one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        Directory.CreateDirectory(dir);
        // Only one of the four files is damaged. Both backups stay whole, so a good older copy is
        // there to fall back on in every trial.
        File.WriteAllBytes(Path.Combine(dir, "upd"), local ? source.Newer : mutated);
        File.WriteAllBytes(Path.Combine(dir, "upd.bak"), source.Older);
        File.WriteAllBytes(Path.Combine(dir, "lod"), local ? mutated : source.NewerLocal);
        File.WriteAllBytes(Path.Combine(dir, "lod.bak"), source.OlderLocal);

        PlayerSaves? loaded = null;
        Exception? crash = null;
        // The load runs on a pool thread so that the wait can have a limit. Exceptions are caught
        // inside, otherwise Wait would throw an AggregateException here and end the whole run.
        var run = Task.Run(() =>
        {
            try
            {
                loaded = PlayerSaves.Load(Environment(dir));
            }
            catch (Exception e)
            {
                crash = e;
            }
        });
        if (!run.Wait(HangLimit))
        {
            return Outcome.Hang;
        }

        if (crash is not null || loaded is null)
        {
            how += $" -> {crash?.GetType().Name}: {crash?.Message}";
            return Outcome.Crash;
        }

        var reported = loaded.LoadProblems.Count > 0;
        if (local)
        {
            var items = loaded.Profile.LocalOnlyData.RequestQueue!.Items;
            // Only the bodies and their order count. RealSave.Queue must join them in the same
            // way, or no trial would match.
            var queue = string.Join("|", items.Select(q => q.BodyJsonString));
            if (queue == source.NewerQueue)
            {
                return Outcome.Exact;
            }

            // The older queue alone is not enough: without a reported problem the same result
            // falls through to SilentLoss.
            if (queue == source.OlderQueue && reported)
            {
                return Outcome.Restored;
            }

            // Without a checksum, any report or an unchanged number of entries is accepted. With
            // one, whatever is neither exact nor restored is a loss.
            if (!checksum && (reported || items.Count == source.NewerQueueLength))
            {
                return Outcome.Undetectable;
            }

            how += $" -> queue {queue}, problems: {string.Join("; ", loaded.LoadProblems)}";
            return Outcome.SilentLoss;
        }

        // Compares the whole profile as the game would serialise it, not chosen fields.
        var state = State(loaded.Profile);
        if (state == source.NewerState)
        {
            return Outcome.Exact;
        }

        if (state == source.OlderState && reported)
        {
            return Outcome.Restored;
        }

        // Without a checksum, a changed value that still parses (or is brought into range, with a log
        // line) is all any reader can see; losing more than that value is not.
        if (!checksum && (reported || ChangedValuesOnly(source, loaded.Profile)))
        {
            return Outcome.Undetectable;
        }

        how += $" -> gold {loaded.Profile.Gold}, stages {loaded.Profile.NextStageIndex}, problems: {string.Join("; ", loaded.LoadProblems)}";
        // When set, names an existing folder that receives the damaged bytes and the bytes before
        // the mutation. For a "plain" trial the .orig file already lacks the checksum.
        if (System.Environment.GetEnvironmentVariable("QUARROW_FUZZ_DUMP") is { Length: > 0 } dump)
        {
            File.WriteAllBytes(Path.Combine(dump, $"loss-{_examples.Count}-{(checksum ? "sum" : "plain")}.upd"), mutated);
            File.WriteAllBytes(Path.Combine(dump, $"loss-{_examples.Count}-{(checksum ? "sum" : "plain")}.orig"), original);
        }
        return Outcome.SilentLoss;
    }

    /// <summary>The stage count is what it was and no inventory entry went missing: only values changed.</summary>
    private static bool ChangedValuesOnly(RealSave source, UserData loaded) =>
        loaded.NextStageIndex == source.NewerStages && loaded.Data.Inventory?.UnifiedInventoryDict?.Values.Sum(l => l?.Count ?? 0) >= source.NewerEntries;

    /// <summary>
    /// Picks one of seven kinds of damage with equal chance. It works on a copy because the source
    /// arrays serve many trials, and needs at least one byte of input, since several cases index
    /// into it.
    /// </summary>
    private byte[] Mutate(byte[] bytes, out string how)
    {
        var copy = (byte[])bytes.Clone();
        switch (_random.Next(7))
        {
            case 0:
            {
                // Two flips may hit the same bit and cancel out, so an unchanged file is possible
                // and counts as Exact.
                var flips = 1 + _random.Next(3);
                how = $"{flips} bit flip(s)";
                for (var i = 0; i < flips; i++)
                {
                    copy[_random.Next(copy.Length)] ^= (byte)(1 << _random.Next(8));
                }

                return copy;
            }

            case 1:
            {
                var at = _random.Next(copy.Length);
                var value = Interesting[_random.Next(Interesting.Length)];
                how = $"byte {at} set to 0x{value:X2}";
                copy[at] = value;
                return copy;
            }

            case 2:
            {
                // Length runs from 0 to one less than the full size, so at least one byte goes and
                // an empty file can occur.
                var length = _random.Next(copy.Length);
                how = $"cut to {length} bytes";
                return copy[..length];
            }

            case 3:
            {
                // The extra 1 lets the insertion point fall after the last byte.
                var at = _random.Next(copy.Length + 1);
                var extra = new byte[1 + _random.Next(8)];
                _random.NextBytes(extra);
                how = $"{extra.Length} random bytes inserted at {at}";
                return [.. copy.AsSpan(0, at), .. extra, .. copy.AsSpan(at)];
            }

            case 4:
            {
                var at = _random.Next(copy.Length);
                // The limit keeps the range inside the array: with 100 bytes and at 98, Math.Min
                // gives 2, so 1 or 2 bytes go.
                var length = 1 + _random.Next(Math.Min(16, copy.Length - at));
                how = $"{length} bytes removed at {at}";
                return [.. copy.AsSpan(0, at), .. copy.AsSpan(at + length)];
            }

            case 5:
            {
                var at = _random.Next(copy.Length);
                var length = 1 + _random.Next(Math.Min(32, copy.Length - at));
                how = $"{length} bytes at {at} repeated";
                return [.. copy.AsSpan(0, at + length), .. copy.AsSpan(at, length), .. copy.AsSpan(at + length)];
            }

            default:
            {
                var tail = new byte[1 + _random.Next(4)];
                _random.NextBytes(tail);
                how = $"{tail.Length} bytes appended";
                return [.. copy, .. tail];
            }
        }
    }

    /// <summary>MessagePack codes that change a value's kind: nil, false, true, headers, big integers, strings.</summary>
    private static readonly byte[] Interesting = [0xC0, 0xC2, 0xC3, 0x90, 0x80, 0xDC, 0xDE, 0xCF, 0xD3, 0xCE, 0xD2, 0xA0, 0xD9, 0xC4, 0xCA, 0xCB, 0xFF, 0x00, 0x7F];

    /// <summary>
    /// Takes the map apart and writes it again instead of cutting bytes out, so the entry count in
    /// its header stays right. The cast needs a map at the top level.
    /// </summary>
    private static byte[] WithoutChecksum(byte[] bytes)
    {
        var tree = (Dictionary<object, object?>)MessagePackSerializer.Deserialize<object>(bytes, MessagePackSerializerOptions.Standard)!;
        tree.Remove(PackedDataSerializer.ChecksumKey);
        return MessagePackSerializer.Serialize<object>(tree, MessagePackSerializerOptions.Standard);
    }

    internal static string State(UserData u) => Convert.ToHexString(PackedDataSerializer.SerializeUserData(u.Data));

    /// <summary>
    /// Clock, device id and dice are fixed so that they cannot make two loads differ. The leading
    /// slash must go because Path.Combine drops dir before a rooted name: "/upd" becomes dir/upd.
    /// </summary>
    internal static UserDataEnvironment Environment(string dir) => new UserDataEnvironment
    {
        ResolveDataPath = name => Path.Combine(dir, name.TrimStart('/')),
        Preferences = new MemoryPreferenceStore(),
        DeviceUniqueIdentifier = () => "save-fuzz",
        LocalNow = () => new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local),
        DiceRandom = _ => false,
        StageTableLength = () => 400,
        StartWebApiClient = null,
    };

    private static void Queue(UserData u, string body)
    {
        u.LocalOnlyData.RequestQueue!.Items.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = body });
        // The item went straight into the queue, so the local data is marked as changed by hand
        // for the SaveNow that follows.
        u.DirtyLocalOnlyData();
    }

    private void Report(TimeSpan elapsed)
    {
        var table = new Table().AddColumns("file", "checksum", "exact", "restored", "undetectable", "silent loss", "crash", "hang");
        foreach (var file in new[] { "upd", "lod" })
        {
            foreach (var checksum in new[] { true, false })
            {
                string Count(Outcome o) => _counts.GetValueOrDefault((file, checksum, o)).ToString(CultureInfo.InvariantCulture);
                table.AddRow(file, checksum ? "yes" : "no", Count(Outcome.Exact), Count(Outcome.Restored), Count(Outcome.Undetectable), Count(Outcome.SilentLoss), Count(Outcome.Crash), Count(Outcome.Hang));
            }
        }

        AnsiConsole.Write(table);
        AnsiConsole.WriteLine($"{options.Trials} trials in {elapsed.TotalSeconds:0.0} s (seed {options.Seed})");
        foreach (var example in _examples)
        {
            AnsiConsole.WriteLine(Markup.Escape(example));
        }
    }
}

/// <summary>
/// Holds the four files of one source and what a correct load of them gives. Trial checks every
/// result against these values.
/// </summary>
internal sealed class RealSave
{
    public RealSave(byte[] older, byte[] newer, byte[] olderLocal, byte[] newerLocal)
    {
        Older = older;
        Newer = newer;
        OlderLocal = olderLocal;
        NewerLocal = newerLocal;
        var dir = Path.Combine(Path.GetTempPath(), "quarrow-save-fuzz-canonical-" + Guid.NewGuid().ToString("N"));
        try
        {
            var saves = PlayerSaves.Load(Fuzzer.Environment(dir));
            var u = saves.Profile;
            // The expected state passes through the game's loader and State, as a trial's result
            // does, so both sides have the same form. The profile was fetched before this call,
            // which relies on the load filling that same object.
            saves.LoadRawDataExternal(newer);
            NewerState = Fuzzer.State(u);
            NewerStages = u.NextStageIndex;
            // Counts inventory entries over all lists, a null list as 0. ChangedValuesOnly takes
            // this as the least a loaded file may hold.
            NewerEntries = u.Data.Inventory!.UnifiedInventoryDict!.Values.Sum(l => l?.Count ?? 0);
            // Must come after the newer values are read, because this load replaces them in the
            // same profile.
            saves.LoadRawDataExternal(older);
            OlderState = Fuzzer.State(u);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        NewerQueue = Queue(newerLocal);
        NewerQueueLength = PackedDataSerializer.DeserializeLocalOnlyData(newerLocal).RequestQueue!.Items.Count;
        OlderQueue = Queue(olderLocal);
    }

    public byte[] Older { get; }

    public byte[] Newer { get; }

    public byte[] OlderLocal { get; }

    public byte[] NewerLocal { get; }

    public string OlderState { get; }

    public string NewerState { get; }

    public int NewerStages { get; }

    public int NewerEntries { get; }

    public string NewerQueue { get; }

    public int NewerQueueLength { get; }

    public string OlderQueue { get; }

    private static string Queue(byte[] local) =>
        string.Join("|", PackedDataSerializer.DeserializeLocalOnlyData(local).RequestQueue!.Items.Select(q => q.BodyJsonString));
}
