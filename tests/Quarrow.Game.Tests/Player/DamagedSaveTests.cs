/*
 * Checks that loading player progress from damaged, newer or odd files loses nothing without a
 * report, and that saving afterwards still works. A test on damaged bytes builds a SavedPair,
 * alters a copy of its newer file, writes it with Place and loads the folder again. It then
 * compares State of the result with OlderState or NewerState to see which copy was used. Parse,
 * Encode and Signed turn a file into an editable tree and back, so a test can choose whether field
 * checks or the checksum must catch the damage.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using MessagePack;
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Player;

/// <summary>
/// Damaged save files: each must end with the progress read exactly as written, or the damaged copy set
/// aside, the last good copy used and the load's report (and the log) saying so. Never silently less.
/// A save from a newer version is no damage: it is played on a copy and never written over.
/// </summary>
public class DamagedSaveTests
{
    /// <summary>Older progress (the backup) and newer progress (the main file), both real saves.</summary>
    private sealed class SavedPair : IDisposable
    {
        /// <summary>
        /// Saves twice, because the second save moves the first file to ".bak"; that is how both
        /// generations come from real saves. The older one holds three cleared stages and the queue
        /// "one". The newer one adds a fourth stage, 100 gold, four items and the queue entry
        /// "two", so the two states can be told apart. The Folder initialiser runs before this
        /// body, so the folder is ready here.
        /// </summary>
        public SavedPair(bool checksum = true)
        {
            var u = Folder.Load();
            for (var i = 0; i < 3; i++)
            {
                u.Profile.RecordStageClear(i, 2, k => $"STG{k:000}");
            }

            u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1000);
            Queue(u, "one");
            u.SaveIfDirty();
            u.Profile.RecordStageClear(3, 3, k => $"STG{k:000}");
            u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 100);
            u.Profile.AddItems("ITM002", 4);
            Queue(u, "two");
            u.SaveIfDirty();
            Older = File.ReadAllBytes(Folder.Upd + ".bak");
            OlderLocal = File.ReadAllBytes(Folder.Lod + ".bak");
            Newer = File.ReadAllBytes(Folder.Upd);
            NewerLocal = File.ReadAllBytes(Folder.Lod);
            // Only the newer files lose their checksum; the backups keep theirs. This must happen
            // before the states are computed, so that NewerState describes the bytes Place will
            // write.
            if (!checksum)
            {
                Newer = WithoutChecksum(Newer);
                NewerLocal = WithoutChecksum(NewerLocal);
            }

            OlderState = Canonical(Older);
            NewerState = Canonical(Newer);
        }

        public PlayerTestFolder Folder { get; } = new();

        public byte[] Older { get; }

        public byte[] OlderLocal { get; }

        public byte[] Newer { get; }

        public byte[] NewerLocal { get; }

        public string OlderState { get; }

        public string NewerState { get; }

        /// <summary>Puts the pair back, with <paramref name="main"/> (and <paramref name="local"/>) in place of the newer files.</summary>
        public void Place(byte[]? main = null, byte[]? local = null)
        {
            // Copies set aside by an earlier load must go first. Otherwise the next one would get
            // another name, such as "updbroken.1", and a check of "updbroken" would read the bytes
            // of an earlier round. The loops over bits and lengths depend on this.
            foreach (var aside in Directory.GetFileSystemEntries(Folder.Dir, "*broken*"))
            {
                if (Directory.Exists(aside))
                {
                    Directory.Delete(aside, recursive: true);
                }
                else
                {
                    File.Delete(aside);
                }
            }

            // All four files are rewritten each time, since a load or save in an earlier round may
            // have moved or replaced them. Without arguments the folder is back to the undamaged
            // pair.
            File.WriteAllBytes(Folder.Upd, main ?? Newer);
            File.WriteAllBytes(Folder.Upd + ".bak", Older);
            File.WriteAllBytes(Folder.Lod, local ?? NewerLocal);
            File.WriteAllBytes(Folder.Lod + ".bak", OlderLocal);
        }

        /// <summary>
        /// Loads the bytes in a folder of its own and writes the result out again, so the pair's
        /// files stay untouched and two files compare by the progress they hold, not by their
        /// layout or checksum.
        /// </summary>
        public string Canonical(byte[] file)
        {
            var u = new PlayerTestFolder().Load();
            Assert.True(u.LoadRawDataExternal(file));
            return State(u);
        }

        public void Dispose() => Folder.Dispose();
    }

    /// <summary>What the player would miss: the whole main record, written canonically.</summary>
    private static string State(PlayerSaves u) => Convert.ToHexString(PackedDataSerializer.SerializeUserData(u.Profile.Data));

    /// <summary>
    /// The entry goes straight into the queue, so the local data has to be marked dirty by hand or
    /// SaveIfDirty would have no reason to write it. The body text is the label by which tests
    /// recognise entries after a load.
    /// </summary>
    private static void Queue(PlayerSaves u, string body)
    {
        u.Profile.LocalOnlyData.RequestQueue!.Items.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = body });
        u.Profile.DirtyLocalOnlyData();
    }

    /// <summary>
    /// Passes only if four things hold: the progress equals the backup's, the report names both the
    /// unreadable file and the copy used, the damaged bytes were kept unchanged in "updbroken", and
    /// the player has a notice waiting. A given reason must also appear, which proves that the
    /// intended check caught the damage and not some other one.
    /// </summary>
    private static void AssertRestoredFromBackup(SavedPair pair, PlayerSaves loaded, byte[] damaged, string? reason = null)
    {
        Assert.Equal(pair.OlderState, State(loaded));
        var problems = string.Join("\n", loaded.LoadProblems);
        Assert.Contains("/upd is unreadable", problems);
        Assert.Contains("using the last good copy of /upd", problems);
        if (reason is not null)
        {
            Assert.Contains(reason, problems);
        }

        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(pair.Folder.Dir, "updbroken")));
        Assert.Equal(PlayerSaves.RestoredNotice, loaded.PendingNotice);
    }

    // ---- a generic tree of the file, to damage it field by field -----------------------------------

    private static readonly MessagePackSerializerOptions Tree = MessagePackSerializerOptions.Standard;

    /// <summary>
    /// Without a target type MessagePack returns maps as dictionaries, arrays as object arrays and
    /// small non-negative integers as byte. Integer keys must therefore be looked up as (byte)0; a
    /// boxed int 0 is not equal to it and would not be found.
    /// </summary>
    private static Dictionary<object, object?> Parse(byte[] bytes) => (Dictionary<object, object?>)MessagePackSerializer.Deserialize<object>(bytes, Tree)!;

    private static byte[] Encode(object tree) => MessagePackSerializer.Serialize<object>(tree, Tree);

    /// <summary>
    /// Needed before a field is altered without signing again: with the old checksum still in
    /// place, the mismatch would be reported and the field checks would not be put to the test. The
    /// assertion also proves that the game's own save carried a checksum.
    /// </summary>
    private static byte[] WithoutChecksum(byte[] bytes)
    {
        var tree = Parse(bytes);
        Assert.True(tree.Remove(PackedDataSerializer.ChecksumKey));
        return Encode(tree);
    }

    /// <summary>The tree written as the game writes a file, with a checksum that matches whatever it holds.</summary>
    private static byte[] Signed(Dictionary<object, object?> tree)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        // The header already counts the checksum entry that is written last: five other entries
        // give a header of 6. An old checksum in the tree is left out here and in the loop, so it
        // is neither counted twice nor written twice.
        w.WriteMapHeader(tree.Count(e => !Equals(e.Key, PackedDataSerializer.ChecksumKey)) + 1);
        foreach (var (key, value) in tree.Where(e => !Equals(e.Key, PackedDataSerializer.ChecksumKey)))
        {
            w.WriteRaw(Encode(key));
            w.WriteRaw(MessagePackSerializer.Serialize<object?>(value, Tree));
        }

        // The writer holds bytes back until it is flushed, so the checksum would miss some of them
        // without this call. It covers everything up to here, the map header included, but not its
        // own key and value, which a second writer appends to the same buffer.
        w.Flush();
        var checksum = Crc32.Compute(buffer.WrittenSpan);
        w = new MessagePackWriter(buffer);
        w.Write(PackedDataSerializer.ChecksumKey);
        w.Write(checksum);
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static Dictionary<object, object?> Map(object? node) => (Dictionary<object, object?>)node!;

    /// <summary>
    /// This name hides System.Array inside the class, which is why the empty array further down is
    /// written with its full name.
    /// </summary>
    private static object?[] Array(object? node) => (object?[])node!;

    /// <summary>Damage that still parses, done to a file without a checksum (older versions, other writers).</summary>
    public static TheoryData<string, string> FieldDamage => new()
    {
        { "DataVersion is a string", "DataVersion" },
        { "service record is a string", "ThePackedServiceData" },
        { "service record is nil", "ThePackedServiceData" },
        { "personal record is nil", "ThePackedUserPersonalData" },
        { "stage list is nil", "ThePackedUserStageInfo" },
        { "stage list is a map", "ThePackedUserStageInfo" },
        { "inventory is nil", "ThePackedUserUnifiedInventory" },
        { "mode records are nil", "GameModeIntDict" },
        { "mode records are an array", "GameModeIntDict" },
        { "a clear rank is a string", "ClearRank" },
        { "a stage id is an integer", "StageID" },
        { "a balance is a string", "Quantity" },
        { "a balance is a float", "Quantity" },
        { "a daily reward day is a boolean", "DailyRewardDay" },
        { "the player id is an integer", "MUID" },
        { "the selected ball is an array", "SelectedBallID" },
        { "a best score is a float", "BestScore" },
        { "a best score is nil", "BestScore" },
        { "an extra-data field is a string", "ExtraData" },
        { "an integer key at the top", "not a string" },
        { "an integer key in the personal record", "not a string" },
        { "a stage record with a nil key", "not a string" },
        { "a key renamed at the top", "stands where" },
        { "a key renamed in a stage record", "stands where" },
        { "a ball id that is not UTF-8", "not valid UTF-8" },
        { "trailing bytes", "more bytes follow" },
        { "the last section cut off and the count lowered", "more bytes follow" },
    };

    /// <summary>
    /// Runs without a checksum, so the damage has to be noticed by the checks on structure, types
    /// and keys alone. The second value of each row is text that the load's report must contain.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldDamage))]
    public void DamageThatStillParsesIsSetAsideAndTheLastGoodCopyIsUsed(string damage, string reason)
    {
        using var pair = new SavedPair(checksum: false);
        var tree = Parse(pair.Newer);
        // These are references into the tree, not copies, so changing one of them changes what
        // Encode writes later. Key 0 of the inventory holds the currencies, with gold first and
        // its quantity at index 2.
        var personal = Map(tree["ThePackedUserPersonalData"]);
        var stage = Map(Array(tree["ThePackedUserStageInfo"])[1]);
        var inventory = Map(Array(tree["ThePackedUserUnifiedInventory"])[0]);
        var gold = Array(Array(inventory[(byte)0])[0]);
        var infinity = Map(Map(tree["GameModeIntDict"])[(byte)1]);
        var ballEntry = Array(Array(inventory[(byte)2])[0]);
        // Stays null when the tree can express the damage. The cases that set it work on bytes,
        // because a dictionary cannot hold a nil key and a decoded string cannot keep invalid
        // UTF-8.
        byte[]? raw = null;
        switch (damage)
        {
            case "DataVersion is a string": tree["DataVersion"] = "9"; break;
            case "service record is a string": tree["ThePackedServiceData"] = "x"; break;
            case "service record is nil": tree["ThePackedServiceData"] = null; break;
            case "personal record is nil": tree["ThePackedUserPersonalData"] = null; break;
            case "stage list is nil": tree["ThePackedUserStageInfo"] = null; break;
            case "stage list is a map": tree["ThePackedUserStageInfo"] = new Dictionary<object, object?> { ["a"] = 1 }; break;
            case "inventory is nil": tree["ThePackedUserUnifiedInventory"] = null; break;
            case "mode records are nil": tree["GameModeIntDict"] = null; break;
            case "mode records are an array": tree["GameModeIntDict"] = new object?[] { 1, 2 }; break;
            case "a clear rank is a string": stage["ClearRank"] = "3"; break;
            case "a stage id is an integer": stage["StageID"] = 7; break;
            case "a balance is a string": gold[2] = "1100"; break;
            case "a balance is a float": gold[2] = 1100.0; break;
            case "a daily reward day is a boolean": Map(tree["ThePackedServiceData"])["DailyRewardDay"] = true; break;
            case "the player id is an integer": personal["MUID"] = 12345; break;
            case "the selected ball is an array": personal["SelectedBallID"] = new object?[] { "BAL001" }; break;
            case "a best score is a float": infinity["BestScore"] = 0.5; break;
            case "a best score is nil": infinity["BestScore"] = null; break;
            case "an extra-data field is a string": ballEntry[4] = "junk"; break;
            case "an integer key at the top": tree[(byte)17] = "x"; break;
            case "an integer key in the personal record": personal[(byte)3] = "x"; break;
            // 0xAA is the MessagePack prefix of a 10-byte string (0xA0 + 10), the length of
            // "StageIndex". Prefix and text together give way to 0xC0, which is nil, so the map
            // keeps its count and still parses.
            case "a stage record with a nil key": raw = ReplaceOnce(pair.Newer, [0xAA, .. "StageIndex"u8], [0xC0]); break;
            // The new name has the same length as the old one, so the length prefix stays right
            // and the file still parses. Only the name itself can give the damage away.
            case "a key renamed at the top": raw = ReplaceOnce(pair.Newer, "ThePackedUserStageInfo"u8.ToArray(), "ThePackedUserStageInfp"u8.ToArray()); break;
            case "a key renamed in a stage record": raw = ReplaceOnce(pair.Newer, "ClearRank"u8.ToArray(), "ClearRanj"u8.ToArray()); break;
            // Six bytes replace six, so the string keeps its length. 0x80 is a UTF-8 continuation
            // byte with no lead byte before it, which makes the text invalid.
            case "a ball id that is not UTF-8": raw = ReplaceOnce(pair.Newer, "BAL001"u8.ToArray(), [0x42, 0x80, 0x4C, 0x30, 0x30, 0x31]); break;
            case "trailing bytes": raw = [.. pair.Newer, 0xC0]; break;
            case "the last section cut off and the count lowered":
                // Encoding after the removal lowers the count in the map header, so the map is
                // complete without this section. Its key and an empty map (0x80) are then
                // appended, and only the bytes left over after the map show that something was
                // lost.
                tree.Remove("GameModeIntDict");
                raw = [.. Encode(tree), .. MessagePackSerializer.Serialize<object>("GameModeIntDict", Tree), 0x80];
                break;
            default: throw new ArgumentException(damage);
        }

        var damaged = raw ?? Encode(tree);
        pair.Place(damaged);
        var loaded = pair.Folder.Load();
        AssertRestoredFromBackup(pair, loaded, damaged, reason);
    }

    /// <summary>Damage a writer made before signing: the checksum matches, the content cannot be right.</summary>
    public static TheoryData<string, string> SignedDamage => new()
    {
        { "the gold entry is nil", "the Gold balance is nil" },
        { "the gold entry ends before its quantity", "the Gold balance ends after 2 of its 5 fields" },
        { "the gold entry is an empty array", "the Gold balance ends after 0 of its 5 fields" },
        { "the star entry ends before its quantity", "the Star balance ends after 1 of its 5 fields" },
        { "the version is missing", "impossible version 0" },
        { "the version is 0", "impossible version 0" },
        { "the version is negative", "impossible version -1" },
        { "the version is beyond 32 bits", "impossible version 1099511627776" },
    };

    /// <summary>
    /// Signed gives the altered tree a matching checksum, so the checksum cannot reveal anything
    /// and the content itself has to be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedDamage))]
    public void DamageUnderAMatchingChecksumIsSetAsideAndTheLastGoodCopyIsUsed(string damage, string reason)
    {
        using var pair = new SavedPair();
        var tree = Parse(pair.Newer);
        // Index 0 is the gold entry and index 1 the star entry. The quantity is the third of five
        // fields, so keeping two fields of gold or one of star cuts it off.
        var currencies = Array(Map(Array(tree["ThePackedUserUnifiedInventory"])[0])[(byte)0]);
        switch (damage)
        {
            case "the gold entry is nil": currencies[0] = null; break;
            case "the gold entry ends before its quantity": currencies[0] = Array(currencies[0])[..2]; break;
            case "the gold entry is an empty array": currencies[0] = System.Array.Empty<object?>(); break;
            case "the star entry ends before its quantity": currencies[1] = Array(currencies[1])[..1]; break;
            case "the version is missing": tree.Remove("DataVersion"); break;
            case "the version is 0": tree["DataVersion"] = 0; break;
            case "the version is negative": tree["DataVersion"] = -1; break;
            // 1L << 40 is 1099511627776, and its low 32 bits are all zero. A reader that narrowed
            // it to an int would report version 0, so the expected text also proves that the full
            // value was read.
            case "the version is beyond 32 bits": tree["DataVersion"] = 1L << 40; break;
            default: throw new ArgumentException(damage);
        }

        var damaged = Signed(tree);
        pair.Place(damaged);
        var loaded = pair.Folder.Load();
        AssertRestoredFromBackup(pair, loaded, damaged, reason);
        // Proves that the file was refused for its content. A mistake in Signed would show up here
        // as a checksum complaint.
        Assert.DoesNotContain(loaded.LoadProblems, p => p.Contains("checksum"));
    }

    /// <summary>
    /// Null stands for a file without the version key, which must be reported as version 0, the
    /// same as a written 0. Only the queue file is damaged; the main file stays the good newer one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0L)]
    [InlineData(-4L)]
    public void AReportQueueOfAnImpossibleVersionIsSetAsideAndTheLastGoodQueueIsUsed(long? version)
    {
        using var pair = new SavedPair();
        var tree = Parse(pair.NewerLocal);
        if (version is { } v)
        {
            tree["DataVersion"] = v;
        }
        else
        {
            tree.Remove("DataVersion");
        }

        var damaged = Signed(tree);
        pair.Place(local: damaged);
        var loaded = pair.Folder.Load();
        // The backup of the queue was written before "two" was added, so only "one" can come back.
        Assert.Equal(["one"], loaded.Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString));
        Assert.Contains(loaded.LoadProblems, p => p.Contains($"impossible version {version ?? 0}"));
        Assert.Contains(loaded.LoadProblems, p => p.Contains("using the last good copy of /lod"));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(pair.Folder.Dir, "lodbroken")));
    }

    // ---- saves from a newer version ----------------------------------------------------------------

    /// <summary>The pair's newer files as a newer version would write them: a higher version and a key of its own.</summary>
    private static (byte[] Main, byte[] Local) FromANewerVersion(SavedPair pair, long version = PackedUserData.SaveDataVersion + 1)
    {
        // Both files are signed again after the change. With the old checksum they would count as
        // damaged, and the load would fall back to the backup instead of recognising a newer
        // version.
        var main = Parse(pair.Newer);
        main["DataVersion"] = version;
        // A key this version does not know. Writing the file again from the known fields could
        // drop it, which is why the tests compare whole files byte for byte.
        main["TheNewerVersionsOwnRecord"] = new Dictionary<object, object?> { ["Pets"] = new object?[] { "PET001", "PET007" } };
        var local = Parse(pair.NewerLocal);
        local["DataVersion"] = version;
        local["TheNewerVersionsOwnQueue"] = new object?[] { "kept" };
        return (Signed(main), Signed(local));
    }

    /// <summary>
    /// Covers the next version and the largest 32-bit one. int.MaxValue must still count as a newer
    /// version, while a value beyond 32 bits is treated as damage in the tests of signed files.
    /// </summary>
    [Theory]
    [InlineData(PackedUserData.SaveDataVersion + 1)]
    [InlineData(int.MaxValue)]
    public void ASaveFromANewerVersionIsPlayedOnACopyAndNeverWrittenOver(long version)
    {
        using var pair = new SavedPair();
        var (main, local) = FromANewerVersion(pair, version);
        pair.Place(main, local);
        // Taken before the load, so that the comparison at the end also covers anything the load
        // itself might write.
        var files = new[] { "upd", "upd.bak", "lod", "lod.bak" }.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(pair.Folder.Dir, n)));

        var loaded = pair.Folder.Load();
        Assert.True(loaded.IsOnCopyOfNewerData);
        Assert.Equal(PlayerSaves.NewerVersionNotice, loaded.PendingNotice);
        Assert.Contains(loaded.LoadProblems, p => p.Contains($"/upd was saved by a newer version of the game (version {version}"));
        Assert.Contains(loaded.LoadProblems, p => p.Contains("/lod was saved by a newer version"));
        // A fresh profile has 200 gold, and the pair's two saves added 1000 and 100, which gives
        // 1300. The backup would give 1200.
        Assert.Equal(1300, loaded.Profile.Gold); // the progress it holds is played
        Assert.Equal(["one", "two"], loaded.Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString));

        // A run: changes in several frames, each ended by its saves, then the saves of quitting.
        for (var frame = 0; frame < 5; frame++)
        {
            loaded.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 10);
            loaded.Profile.RecordStageClear(4 + frame, 3, k => $"STG{k:000}");
            Queue(loaded, $"frame {frame}");
            loaded.SaveIfDirty();
            // The dirty flags must clear although nothing reaches the disk; MainWriteCount below
            // confirms that no main file was written.
            Assert.False(loaded.IsDirtyUserData || loaded.IsDirtyLocalOnlyData);
        }

        loaded.SaveNow();
        Assert.False(loaded.SaveRawData());
        Assert.False(loaded.SaveLocalOnlyRawData());
        Assert.Throws<InvalidOperationException>(loaded.GetThePackedUserData); // no upload of a copy over the cloud's newer one
        Assert.False(loaded.CanReadExternal(pair.Older, out var refused)); // nor a restore that would be lost on quitting
        Assert.Contains("newer version", refused);
        Assert.Equal(0, loaded.MainWriteCount);

        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(pair.Folder.Dir, name)));
        }

        // Compares the names as well, so a temporary file or a copy set aside would fail the test
        // even with the four files unchanged.
        Assert.Equal(files.Keys.Order(), Directory.GetFileSystemEntries(pair.Folder.Dir).Select(Path.GetFileName).Order());

        // The next launch finds the same files and says the same.
        var again = pair.Folder.Load();
        Assert.Equal(1300, again.Profile.Gold);
        Assert.Equal(PlayerSaves.NewerVersionNotice, again.PendingNotice);
    }

    /// <summary>
    /// Data from outside is refused both by the check beforehand and by the load itself, plain or
    /// in its LZ4 frame. The refusal must leave the current progress alone and must not switch the
    /// session to playing on a copy.
    /// </summary>
    [Fact]
    public void ANewerVersionsDataIsNotRestoredFromOutside()
    {
        using var pair = new SavedPair();
        pair.Place();
        var loaded = pair.Folder.Load();
        var (main, _) = FromANewerVersion(pair);
        foreach (var bytes in new[] { main, Lz4Framing.Wrap(main) })
        {
            Assert.False(loaded.CanReadExternal(bytes, out var error));
            Assert.Contains("newer version of the game (version 10; this one knows 9)", error);
            Assert.False(loaded.LoadRawDataExternal(bytes));
        }

        Assert.Equal(pair.NewerState, State(loaded));
        Assert.False(loaded.IsOnCopyOfNewerData);
    }

    /// <summary>
    /// Replaces the first occurrence only, and the lengths may differ. The assertion stops a test
    /// from going on with undamaged bytes when the text is not in the file.
    /// </summary>
    private static byte[] ReplaceOnce(byte[] bytes, byte[] find, byte[] with)
    {
        var at = bytes.AsSpan().IndexOf(find);
        Assert.True(at >= 0);
        return [.. bytes.AsSpan(0, at), .. with, .. bytes.AsSpan(at + find.Length)];
    }

    /// <summary>
    /// Loads the file once for each bit of it, so the run time grows with the size of the save. A
    /// flip passes if the progress still equals the newer state, or if the backup was restored with
    /// a full report.
    /// </summary>
    [Fact]
    public void EveryFlippedBitOfARealSaveIsDetectedOrHarmless()
    {
        using var pair = new SavedPair();
        // The last occurrence is taken because the checksum entry stands at the end of the file.
        var checksumKey = pair.Newer.AsSpan().LastIndexOf("Checksum"u8);
        var harmless = 0;
        for (var at = 0; at < pair.Newer.Length; at++)
        {
            for (var bit = 0; bit < 8; bit++)
            {
                var damaged = (byte[])pair.Newer.Clone();
                damaged[at] ^= (byte)(1 << bit);
                pair.Place(damaged);
                var loaded = pair.Folder.Load();
                if (State(loaded) == pair.NewerState)
                {
                    // Only the checksum's own key may change unseen: the data is then read exactly as written.
                    Assert.InRange(at, checksumKey - 1, checksumKey + 7);
                    harmless++;
                    continue;
                }

                AssertRestoredFromBackup(pair, loaded, damaged);
            }
        }

        // An upper limit: nine bytes of eight bits are 72 flips. Fewer is fine, since a flip in
        // the key may also be detected.
        Assert.True(harmless <= 9 * 8, $"{harmless} flips went unseen");
    }

    /// <summary>
    /// Tries every length from 0 to one byte short of the whole file; the complete file is left out
    /// because it is not damaged.
    /// </summary>
    [Fact]
    public void EveryTruncationOfARealSaveIsDetected()
    {
        using var pair = new SavedPair();
        for (var length = 0; length < pair.Newer.Length; length++)
        {
            var damaged = pair.Newer[..length];
            pair.Place(damaged);
            var loaded = pair.Folder.Load();
            // For an empty file only the use of the backup is checked, not the report, the notice
            // or the copy set aside.
            if (length == 0)
            {
                Assert.Equal(pair.OlderState, State(loaded));
                continue;
            }

            AssertRestoredFromBackup(pair, loaded, damaged);
        }
    }

    /// <summary>
    /// Flips one bit per byte, moving through the bit positions with at % 8: byte 0 loses bit 0,
    /// byte 9 bit 1. Either both entries are read exactly, or the backup's single entry is used and
    /// reported.
    /// </summary>
    [Fact]
    public void AFlippedBitInTheReportQueueRestoresTheLastGoodQueue()
    {
        using var pair = new SavedPair();
        for (var at = 0; at < pair.NewerLocal.Length; at++)
        {
            var damaged = (byte[])pair.NewerLocal.Clone();
            damaged[at] ^= (byte)(1 << (at % 8));
            pair.Place(local: damaged);
            var loaded = pair.Folder.Load();
            var queue = loaded.Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString).ToList();
            if (queue.SequenceEqual(["one", "two"]))
            {
                continue; // read exactly (a flip in the checksum's own key)
            }

            Assert.Equal(["one"], queue);
            Assert.Contains(loaded.LoadProblems, p => p.Contains("using the last good copy of /lod"));
            Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(pair.Folder.Dir, "lodbroken")));
        }
    }

    /// <summary>
    /// Files without a checksum are valid input, so loading one must raise no problem and no
    /// notice.
    /// </summary>
    [Fact]
    public void AFileWithoutAChecksumIsAcceptedAndGetsOneAtTheNextSave()
    {
        using var pair = new SavedPair(checksum: false);
        pair.Place();
        var loaded = pair.Folder.Load();
        Assert.Equal(pair.NewerState, State(loaded));
        Assert.Empty(loaded.LoadProblems);
        Assert.Null(loaded.PendingNotice);
        // Nothing was changed since the load, yet the file must now be written with a checksum.
        // Loading a file without one must therefore leave the data marked for saving.
        loaded.SaveIfDirty();
        Assert.True(PackedDataSerializer.DeserializeUserData(File.ReadAllBytes(pair.Folder.Upd), out var hadChecksum) is not null && hadChecksum);
    }

    /// <summary>
    /// Once the backup has been used it is the only good file left, so the damaged main file must
    /// not be rotated over it. Several saves are made because the later ones find a main file again
    /// and could rotate that one.
    /// </summary>
    [Fact]
    public void DataFromTheBackupNeverRotatesOverTheLastGoodCopy()
    {
        using var pair = new SavedPair();
        var damaged = (byte[])pair.Newer.Clone();
        damaged[20] ^= 4;
        pair.Place(damaged);
        var loaded = pair.Folder.Load();
        for (var frame = 0; frame < 3; frame++)
        {
            // Marks the data dirty without changing it, so both files must still equal the older
            // state after each save.
            loaded.Profile.PropertyChanged();
            loaded.SaveIfDirty();
            Assert.Equal(pair.OlderState, pair.Canonical(File.ReadAllBytes(pair.Folder.Upd)));
            Assert.Equal(pair.OlderState, pair.Canonical(File.ReadAllBytes(pair.Folder.Upd + ".bak")));
        }
    }

    /// <summary>
    /// Both generations are damaged, so there is nothing to fall back on. The game must start with
    /// fresh data, say so, and still keep both unreadable files.
    /// </summary>
    [Fact]
    public void WithNoReadableCopyFreshDataStartsWithANoticeAndTheFilesKept()
    {
        using var pair = new SavedPair();
        var main = (byte[])pair.Newer.Clone();
        main[30] ^= 1;
        var backup = (byte[])pair.Older.Clone();
        backup[31] ^= 1;
        pair.Place(main);
        // Has to follow Place, which writes the good backup.
        File.WriteAllBytes(pair.Folder.Upd + ".bak", backup);

        var loaded = pair.Folder.Load();
        // 200 is the gold of a fresh profile; the backup would have given 1200.
        Assert.Equal(200, loaded.Profile.Gold);
        Assert.Equal(PlayerSaves.LostNotice, loaded.PendingNotice);
        Assert.Contains(loaded.LoadProblems, p => p.Contains("the last good copy of /upd is unreadable"));
        Assert.Equal(main, File.ReadAllBytes(Path.Combine(pair.Folder.Dir, "updbroken")));
        // The main file is set aside first and takes the plain name, so the backup gets the
        // numbered one. Neither may overwrite the other.
        Assert.Equal(backup, File.ReadAllBytes(Path.Combine(pair.Folder.Dir, "updbroken.1")));
        loaded.NoticeShown();
        Assert.Null(loaded.PendingNotice);
    }

    // ---- things that are not regular files -------------------------------------------------------

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Each row names a path and what stands there instead of a file. The ".tmp" rows matter
    /// because something in that place makes saves fail, as the test of repeated failed saves
    /// relies on.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles => new()
    {
        { "upd", "fifo" },
        { "upd", "device link" },
        { "upd", "folder" },
        { "upd", "folder link" },
        { "lod", "fifo" },
        { "lod", "device link" },
        { "upd.bak", "fifo" },
        { "upd.bak", "folder" },
        { "upd.bak", "folder link" },
        { "upd.tmp", "folder" },
        { "upd.tmp", "folder link" },
        { "upd.tmp", "fifo" },
        { "lod.bak", "folder" },
        { "lod.tmp", "folder" },
        { "lod", "folder link" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void AnythingButARegularFileIsSetAsideSoLoadingAndSavingWork(string name, string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs and device links are made the Linux way
        }

        using var pair = new SavedPair();
        pair.Place();
        var path = Path.Combine(pair.Folder.Dir, name);
        var linkedFolder = Path.Combine(pair.Folder.Dir, "elsewhere");
        // Makes room for the special entry. For the ".tmp" names there is normally nothing to
        // delete, and File.Delete accepts that.
        File.Delete(path);
        switch (kind)
        {
            // C# has no octal literals, so the mode is parsed from text: octal 600, read and write
            // for the owner. A FIFO without a writer would block a plain open for reading.
            case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            // Reading /dev/zero never reaches an end, so a load that followed the link would not
            // finish.
            case "device link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder link":
                File.WriteAllText(Path.Combine(Directory.CreateDirectory(linkedFolder).FullName, "kept"), "x");
                File.CreateSymbolicLink(path, linkedFolder);
                break;
            // The inner folder keeps this one from being empty, so a plain delete of an empty
            // folder could not clear it away.
            default: Directory.CreateDirectory(Path.Combine(path, "inside")); break;
        }

        var loaded = pair.Folder.Load(); // must neither hang nor read for ever
        // The ".bak" and ".tmp" paths share the name of their main file, so "upd.tmp" is also set
        // aside as "updbroken".
        var brokenName = name.StartsWith("upd", StringComparison.Ordinal) ? "updbroken" : "lodbroken";
        // LinkTarget is read from the link itself, so a moved link is found whatever it points at.
        Assert.True(File.Exists(Path.Combine(pair.Folder.Dir, brokenName)) || Directory.Exists(Path.Combine(pair.Folder.Dir, brokenName)) || new FileInfo(Path.Combine(pair.Folder.Dir, brokenName)).LinkTarget is not null);
        Assert.Contains(loaded.LoadProblems, p => p.Contains(kind is "folder" or "folder link" ? "is a folder" : "not a regular file"));
        Assert.DoesNotContain(loaded.LoadProblems, p => p.Contains("could not be set aside"));
        // The path must be free after the load. For "upd" this also shows that progress restored
        // from the backup is not written back until the next save.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        if (kind == "folder link")
        {
            // The link is what moves; the folder it points at is none of the game's business.
            Assert.Equal("x", File.ReadAllText(Path.Combine(linkedFolder, "kept")));
        }
        // Only losing "upd" itself may cost progress. Losing "lod" brings back the older queue but
        // leaves the main record at the newer state, so that case goes on to the default check.
        switch (name)
        {
            case "upd":
                Assert.Equal(pair.OlderState, State(loaded));
                break;
            case "lod":
                Assert.Equal(["one"], loaded.Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString));
                goto default;
            default:
                Assert.Equal(pair.NewerState, State(loaded));
                break;
        }

        // Marks both records dirty, so that the save has to write both files through the paths
        // that were just cleared.
        loaded.Profile.PropertyChanged();
        loaded.Profile.DirtyLocalOnlyData();
        loaded.SaveIfDirty();
        Assert.False(loaded.IsDirtyUserData || loaded.IsDirtyLocalOnlyData);
        Assert.Equal(State(loaded), pair.Canonical(File.ReadAllBytes(pair.Folder.Upd)));
    }

    /// <summary>
    /// A single failed save stays silent; the notice comes when the count reaches
    /// FailedSavesBeforeNotice and is not repeated once shown.
    /// </summary>
    [Fact]
    public void RepeatedFailedSavesTellThePlayerOnce()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        // Created after the load, because a load would set the folder aside and the saves would
        // then succeed.
        Directory.CreateDirectory(f.Upd + ".tmp"); // appears while the game runs
        // Runs one time fewer than the limit: with a limit of 3, two attempts stay silent and the
        // save after the loop is the third.
        for (var attempt = 1; attempt < PlayerSaves.FailedSavesBeforeNotice; attempt++)
        {
            u.SaveNow();
            Assert.Null(u.PendingNotice);
        }

        u.SaveNow();
        Assert.Equal(PlayerSaves.SavesFailingNotice, u.PendingNotice);
        u.NoticeShown();
        for (var attempt = 0; attempt < 5; attempt++)
        {
            u.SaveNow();
        }

        Assert.Null(u.PendingNotice);
        // The progress has still not reached the disk, so it must stay marked for a later attempt.
        Assert.True(u.IsDirtyUserData);
    }

    // ---- values out of range ---------------------------------------------------------------------

    [Fact]
    public void OutOfRangeValuesAreBroughtIntoRangeOneByOneAndTheRestIsKept()
    {
        // The table length matters below: it is the limit to which the oversized stage list is
        // cut.
        using var f = new PlayerTestFolder { StageTableLength = 120 };
        var u = f.Load();
        u.Profile.RecordStageClear(4, 3, k => $"STG{k:000}");
        u.Profile.AddItems("ITM003", 40);
        u.SaveIfDirty();

        // The edited tree is written without being signed, so the checksum has to go first or the
        // whole file would be refused.
        var tree = Parse(WithoutChecksum(File.ReadAllBytes(f.Upd)));
        var inventory = Map(Array(tree["ThePackedUserUnifiedInventory"])[0]);
        Array(Array(inventory[(byte)0])[0])[2] = -1; // gold
        // 1L << 40 is too large for an int but valid for a balance, so it must come back unchanged
        // and unreported.
        Array(Array(inventory[(byte)0])[1])[2] = 1L << 40; // stars beyond 32 bits are fine
        var stages = Array(tree["ThePackedUserStageInfo"]).ToList();
        Map(stages[2])["ClearRank"] = 9;
        Map(stages[3])["StageIndex"] = 77;
        Map(stages[1])["ClearCount"] = 0;
        // Pads the list with the last record until it has 200000 entries. The copies also carry a
        // wrong stage index for their position.
        while (stages.Count < 200_000)
        {
            stages.Add(stages[^1]);
        }

        tree["ThePackedUserStageInfo"] = stages.ToArray();
        var personal = Map(tree["ThePackedUserPersonalData"]);
        personal["LastPlayedStageIndex"] = -3;
        personal["SelectedSkinIndex"] = 5;
        personal["SelectedBallID"] = "BAL999";
        // More than int.MaxValue (2147483647), so it cannot be stored as an int; the expected
        // result is 0, not a wrapped number.
        Map(tree["ThePackedServiceData"])["DailyRewardDay"] = 4_000_000_000L; // beyond 32 bits
        File.WriteAllBytes(f.Upd, Encode(tree));

        var loaded = f.Load();
        Assert.Equal(0, loaded.Profile.Gold);
        Assert.Equal(1L << 40, loaded.Profile.Star);
        // The 200000 records were cut to the 120 stages of the table.
        Assert.Equal(120, loaded.Profile.NextStageIndex);
        Assert.Equal(3, loaded.Profile.StageInfos[2]!.ClearRank);
        // The position in the list decides: the record in place 3 gets index 3, whatever it
        // claimed. Rank 9 comes down to 3 and the clear count 0 goes up to 1.
        Assert.Equal(3, loaded.Profile.StageInfos[3]!.StageIndex);
        Assert.Equal(1, loaded.Profile.StageInfos[1]!.ClearCount);
        Assert.Equal(3, loaded.Profile.StageInfos[4]!.ClearRank);
        Assert.Equal(0, loaded.Profile.Personal.LastPlayedStageIndex);
        Assert.Equal(1, loaded.Profile.Personal.SelectedSkinIndex);
        Assert.Equal("BAL001", loaded.Profile.SelectedBallID);
        Assert.Equal(0, loaded.Profile.Service.DailyRewardDay);
        // 40 were added above, so the expected 43 relies on a fresh profile holding 3. The item
        // was not touched by the edits and must survive the corrections around it.
        Assert.Equal(43, loaded.Profile.GetItemCount("ITM003"));
        var problems = string.Join("\n", loaded.LoadProblems);
        // Each entry pairs a field with the bad value found in it where one is given, so the
        // report has to say what was corrected and not only that something was.
        foreach (var what in new[] { "Gold balance -1", "number of stage records 200000", "rank of stage 2 9", "index of stage record 3 77", "clear count of stage 1 0", "last played stage -3", "selected skin 5", "BAL999", "daily reward day" })
        {
            Assert.Contains(what, problems);
        }

        // Values out of range are corrected in place and do not count as damage, so the file is
        // not set aside and the backup is not used.
        Assert.False(File.Exists(Path.Combine(f.Dir, "updbroken")));
    }
}
