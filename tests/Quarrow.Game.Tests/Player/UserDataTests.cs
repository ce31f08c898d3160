/*
 * Exercises PlayerSaves and its profile against real files in a temporary folder, following the
 * path from a change, through the dirty mark and SaveIfDirty, to a reload. The main data lives in
 * upd and the report queue in lod; each has its own dirty mark and falls back to its own .bak
 * copy. The damage tests overwrite or replace these files between two loads, then check which data
 * survived and where the bad content was moved. Others cover the profile's own rules, replacement
 * by external bytes and failures in platform calls or subscribers. A change reaches disk only when
 * SaveIfDirty runs, so tests call it before they reload or touch the files.
 */
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.Player;

public class UserDataTests
{
    [Fact]
    public void FirstStartCreatesDefaultsAndWritesBothFilesAtTheEndOfTheFrame()
    {
        using var f = new PlayerTestFolder();
        var loads = 0;
        // Constructed by hand, not through f.Load(), so that the subscriber is in place before
        // loading raises the event.
        var u = new PlayerSaves(f.Environment);
        u.Loaded += () => loads++;
        u.LoadRawData();

        Assert.Equal(1, loads);
        Assert.Equal(200, u.Profile.Gold);
        Assert.Equal(0, u.Profile.Star);
        Assert.True(u.Profile.OwnsBall("BAL001"));
        Assert.Equal("BAL001", u.Profile.SelectedBallID);
        Assert.All(new[] { "ITM001", "ITM002", "ITM003", "ITM004" }, id => Assert.Equal(3, u.Profile.GetItemCount(id)));
        Assert.Empty(u.Profile.StageInfos);
        Assert.Equal(-1, u.Profile.GetLogValue("StageLastTouchIndex"));
        // The fallback of 99 is not returned, which shows that the entry exists with the value 0.
        Assert.Equal(0, u.Profile.GetLogValue("SendFirstUserStage0", missing: 99));
        Assert.Equal("device-0123456789", u.Profile.Personal.MUID);
        Assert.Equal(1, u.Profile.Personal.SelectedSkinIndex);
        Assert.Equal(0, u.Profile.GetGameModeInt(GameModeType.Endless, "BestScore"));
        Assert.Equal("2.1.0_A", u.Profile.GetAppFullVersion());

        // Loading only marks the fresh data as changed. Nothing is on disk until the save at the
        // end of the frame.
        Assert.False(File.Exists(f.Upd));
        Assert.True(u.IsDirtyUserData && u.IsDirtyLocalOnlyData);
        u.SaveIfDirty();
        Assert.True(File.Exists(f.Upd) && File.Exists(f.Lod));
        Assert.False(u.IsDirtyUserData || u.IsDirtyLocalOnlyData);

        var again = f.Load();
        // Equal bytes after a second load show that the first start's data survives a round trip
        // and isn't altered by the repair done on loading.
        Assert.Equal(PackedDataSerializer.SerializeUserData(u.Profile.Data), PackedDataSerializer.SerializeUserData(again.Profile.Data));
    }

    [Fact]
    public void ChangesInOneFrameMakeOneWriteAndRecordSettersMarkTheData()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        // Writes the first-start data now, so the count taken next isn't disturbed by it.
        u.SaveIfDirty();
        var writes = u.MainWriteCount;

        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 50);
        u.Profile.Service.DailyRewardDay = 4;
        u.Profile.Personal.SelectedSkinIndex = 3;
        u.SaveIfDirty();
        // The second call finds nothing marked and must not write.
        u.SaveIfDirty();
        Assert.Equal(writes + 1, u.MainWriteCount);

        u.Profile.RecordStageClear(0, 2, i => $"STG{i}");
        u.SaveIfDirty();
        // Assigned directly on the record, without going through the profile, so the record itself
        // has to report the change.
        u.Profile.StageInfos[0]!.ClearRank = 3;
        Assert.True(u.IsDirtyUserData);
        u.SaveIfDirty();
        // One write for the three changes together, one for the stage clear and one for the rank
        // set by hand.
        Assert.Equal(writes + 3, u.MainWriteCount);
        Assert.Equal(3, f.Load().Profile.GetUserStageInfo(0)!.ClearRank);
    }

    [Fact]
    public void InventoryRulesGuardBalancesAndEntries()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();

        // The starting balance is 200, so 201 is refused and takes nothing, while exactly 200 is
        // allowed and leaves 0.
        Assert.False(u.Profile.TrySpendCurrency(UnifiedInventoryCurrencyType.Gold, 201));
        Assert.True(u.Profile.TrySpendCurrency(UnifiedInventoryCurrencyType.Gold, 200));
        Assert.Equal(0, u.Profile.Gold);
        Assert.True(u.Profile.GrantBall("BAL005"));
        Assert.False(u.Profile.GrantBall("BAL005"));
        // The default ball and BAL005. The second grant added no duplicate.
        Assert.Equal(2, u.Profile.Data.Inventory!.UnifiedInventoryDict![UnifiedInventoryItemType.BallInventory]!.Count);
        // AddItems returns the resulting count: an unknown item starts from 0 and becomes 5, while
        // ITM001 at 3 minus 10 stops at 0.
        Assert.Equal(5, u.Profile.AddItems("ITM009", 5));
        Assert.Equal(0, u.Profile.AddItems("ITM001", -10));
        Assert.False(u.Profile.TryGetLogValue("NoSuchLog", out _));
        u.Profile.SetLogValue("NoSuchLog", 7);
        Assert.Equal(7, u.Profile.GetLogValue("NoSuchLog"));
    }

    [Fact]
    public void ClearingAStageAheadFillsTheStagesJumpedOver()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();

        // Returns the stars gained. Stages 0 and 1 had no record, so each is filled in with one
        // star, and stage 2 brings three.
        Assert.Equal(3 + 1 + 1, u.Profile.RecordStageClear(2, 3, i => $"STG{i}"));
        Assert.Equal(3, u.Profile.NextStageIndex);
        Assert.Equal([1, 1, 3], u.Profile.StageInfos.Select(s => s!.ClearRank));
        // Stage 0 improves from the one star it was given to two, so the gain is 1. The weaker
        // clear after it gains nothing and leaves the rank alone.
        Assert.Equal(1, u.Profile.RecordStageClear(0, 2, i => $"STG{i}"));
        Assert.Equal(0, u.Profile.RecordStageClear(0, 1, i => $"STG{i}"));
        // The filled-in record counts as one clear, and the two real clears bring it to 3, the
        // weaker one included.
        Assert.Equal(3, u.Profile.GetUserStageInfo(0)!.ClearCount);
        // The dictionary is keyed by stage id and holds the same objects as the list, so a change
        // made through one is seen through the other.
        Assert.Same(u.Profile.StageInfos[1], u.Profile.UserStageInfoDict["STG1"]);
        Assert.Null(u.Profile.GetUserStageInfo(3));
    }

    [Fact]
    public void AVersionOneFileIsCarriedToNineAndWrittenBack()
    {
        using var f = new PlayerTestFolder { DiceResult = false };
        File.WriteAllBytes(f.Upd, PackedDataSerializer.SerializeUserData(SaveDataMigrationTests.VersionOne()));

        var u = f.Load();
        Assert.Equal(9, u.Profile.Data.DataVersion);
        Assert.Equal(750, u.Profile.Gold);
        Assert.Equal(8, u.Profile.GetItemCount("ITM001"));
        Assert.Equal(3, u.Profile.GetItemCount("ITM004"));
        Assert.Equal(1, u.Profile.GetLogValue("SendFirstUserStage0"));
        // Migration marks the data as changed, so the upgraded form gets written even if the
        // player does nothing. Until then the file still has version 1.
        Assert.True(u.IsDirtyUserData);
        u.SaveIfDirty();
        Assert.Equal(9, PackedDataSerializer.DeserializeUserData(File.ReadAllBytes(f.Upd)).DataVersion);
    }

    [Fact]
    public void SparseRecordsNeverThrowAndMissingValuesGetSafeDefaults()
    {
        using var f = new PlayerTestFolder();

        // Version 9 but nearly empty: no ball chosen, variant out of range, no per-mode counters.
        var d = new PackedUserData { DataVersion = 9, PersonalData = new PackedUserPersonalData { MUID = "m" } };
        // 5 is outside the range asked for below, so the variant falls back to 0 while the stored
        // entry is left in place.
        UnifiedInventory.SetLog(d, "ABTestingIndex", 5);
        File.WriteAllBytes(f.Upd, PackedDataSerializer.SerializeUserData(d));

        var u = f.Load();
        Assert.Equal("BAL001", u.Profile.SelectedBallID);
        Assert.Equal("BAL001", u.Profile.Personal.SelectedBallID);
        Assert.True(u.Profile.OwnsBall("BAL001"));
        Assert.Equal(0, u.Profile.GetStageVariantIndex(2));
        // The 200 starting gold belongs to fresh data only. A loaded record with no currency entry
        // reads as 0.
        Assert.Equal(0, u.Profile.Gold);
        Assert.Equal(0, u.Profile.GetGameModeInt(GameModeType.Endless, "BestTurn"));
        Assert.Equal("2.1.0_A", u.Profile.GetAppFullVersion());
        Assert.Equal("m", u.Profile.Personal.MUID);

        u.Profile.SetLogValue("ABTestingIndex", 1);
        Assert.Equal(1, u.Profile.GetStageVariantIndex(2));
        // Variant 0 gives the suffix A and variant 1 gives B, so the version text follows the log
        // entry.
        Assert.Equal("2.1.0_B", u.Profile.GetAppFullVersion());
    }

    [Fact]
    public void AnUnreadableMainFileIsSetAsideAndTheLastGoodCopyIsUsed()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1000);
        QueueReport(u, "kept");
        u.SaveIfDirty();
        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1);
        // The first save held 200 + 1000 = 1200 gold and this one holds 1201, so the backup is one
        // step behind.
        u.SaveIfDirty(); // the 1200-gold copy is now the backup

        var garbage = new byte[] { 0x86, 0xAB, 0x44, 0x61 };
        File.WriteAllBytes(f.Upd, garbage);
        // The usual name for a set-aside file is taken already, so the new one must get a number
        // and the older copy must stay as it was.
        File.WriteAllBytes(Path.Combine(f.Dir, "updbroken"), [1]);

        var loaded = f.Load();
        Assert.Equal(1200, loaded.Profile.Gold);
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(f.Dir, "updbroken")));
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(f.Dir, "updbroken.1")));
        // The queue comes from its own file, so falling back on the main data doesn't cost any
        // reports.
        Assert.Equal("kept", Assert.Single(loaded.Profile.LocalOnlyData.RequestQueue!.Items).BodyJsonString);

        loaded.SaveIfDirty();
        Assert.Equal(1200, f.Load().Profile.Gold);
    }

    [Fact]
    public void WithNothingReadableLeftFreshDataStartsButTheReportQueueSurvives()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        QueueReport(u, "one");
        QueueReport(u, "two");
        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 5);
        u.SaveIfDirty();
        File.WriteAllBytes(f.Upd, [0xFF, 0xFF]);
        // Removes the second source, leaving fresh data as the only way out. File.Delete does
        // nothing if one save hasn't made a backup yet.
        File.Delete(f.Upd + ".bak");

        var loaded = f.Load();
        Assert.Equal(200, loaded.Profile.Gold);
        Assert.True(loaded.IsDirtyUserData);
        Assert.Equal(["one", "two"], loaded.Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString!));
        Assert.True(File.Exists(Path.Combine(f.Dir, "updbroken")));
    }

    [Fact]
    public void AnUnreadableReportQueueIsSetAsideAndNeverBecomesTheLastGoodCopy()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        QueueReport(u, "one");
        u.SaveIfDirty();
        QueueReport(u, "two");
        u.SaveIfDirty(); // "one" alone is now the last good copy
        var garbage = new byte[] { 0x82, 0xA1 };
        File.WriteAllBytes(f.Lod, garbage);

        var loaded = f.Load();
        Assert.Equal(["one"], loaded.Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString!));
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(f.Dir, "lodbroken")));
        // If the garbage were still in place, this save could turn it into the backup. Deleting
        // the main file afterwards forces the next load to read that backup.
        loaded.SaveIfDirty();
        File.Delete(f.Lod);
        Assert.Equal(["one"], f.Load().Profile.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString!));
    }

    [Theory]
    [InlineData("upd", "updbroken")]
    [InlineData("lod", "lodbroken")]
    public void AFolderInThePlaceOfASaveFileIsSetAsideSoSavingWorks(string name, string brokenName)
    {
        using var f = new PlayerTestFolder();
        var folder = Path.Combine(f.Dir, name);
        Directory.CreateDirectory(folder);
        // Makes the folder non-empty, so it can be set aside only by moving it whole, with its
        // content checked further down.
        File.WriteAllBytes(Path.Combine(folder, "inside"), [7]);

        var u = f.Load();
        u.SaveIfDirty();
        Assert.False(u.IsDirtyUserData);
        Assert.False(u.IsDirtyLocalOnlyData);
        Assert.True(File.Exists(f.Upd));
        Assert.True(File.Exists(f.Lod));
        // The folder itself takes the broken name, which frees the path for a real file.
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(f.Dir, brokenName, "inside")));
        Assert.Equal(200, f.Load().Profile.Gold);
    }

    [Fact]
    public void AnUnreadableBackupIsSetAsideToo()
    {
        using var f = new PlayerTestFolder();
        File.WriteAllBytes(f.Upd, [0x81]);
        File.WriteAllBytes(f.Upd + ".bak", [0x82]);

        var u = f.Load();
        Assert.Equal(200, u.Profile.Gold);
        // The main file is tried and moved first, so it gets the plain name and the backup gets
        // the numbered one.
        Assert.Equal([0x81], File.ReadAllBytes(Path.Combine(f.Dir, "updbroken")));
        Assert.Equal([0x82], File.ReadAllBytes(Path.Combine(f.Dir, "updbroken.1")));
        u.SaveIfDirty();
        u.Profile.PropertyChanged();
        // Saves a second time after a bare PropertyChanged call, to check that the files still
        // work once the damaged ones are gone.
        u.SaveIfDirty();
        Assert.Equal(200, f.Load().Profile.Gold);
    }

    [Fact]
    public void ASaveCutAtEveryOffsetRecoversTheLastCompleteSave()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        for (var i = 0; i < 30; i++)
        {
            // Thirty stages and the balls BAL002 to BAL031 make the file long enough to be cut
            // inside many different structures.
            u.Profile.RecordStageClear(i, 3, k => $"STG{k}");
            u.Profile.GrantBall($"BAL{i + 2:000}");
        }

        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 777);
        QueueReport(u, "report");
        u.SaveIfDirty();
        // The complete save that must be recovered: 200 + 777 = 977 gold. The newer one holds
        // 1000, a value that must not appear after a cut.
        var good = File.ReadAllBytes(f.Upd);
        var goodLocal = File.ReadAllBytes(f.Lod);
        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 23);
        QueueReport(u, "later");
        u.SaveIfDirty();
        var newer = File.ReadAllBytes(f.Upd);
        var newerLocal = File.ReadAllBytes(f.Lod);

        // Stops one byte short of the full length, so each file tried is incomplete, starting with
        // an empty one.
        for (var cut = 0; cut < newer.Length; cut++)
        {
            File.WriteAllBytes(f.Upd, newer.AsSpan(0, cut).ToArray());
            // Written again on each round because the load before it may have moved or replaced
            // the files.
            File.WriteAllBytes(f.Upd + ".bak", good);
            // The two files differ in length, so the remainder keeps the cut inside the report
            // file and starts over when its end is reached.
            File.WriteAllBytes(f.Lod, newerLocal.AsSpan(0, cut % newerLocal.Length).ToArray());
            File.WriteAllBytes(f.Lod + ".bak", goodLocal);

            var loaded = f.Load();
            Assert.Equal(977, loaded.Profile.Gold);
            Assert.Equal(30, loaded.Profile.NextStageIndex);
            Assert.Equal("report", loaded.Profile.LocalOnlyData.RequestQueue!.Items.Peek().BodyJsonString);
            // Clears the set-aside copies so they don't pile up over the rounds. GetFiles returns
            // a finished array, so deleting during the loop is fine.
            foreach (var aside in Directory.GetFiles(f.Dir, "updbroken*"))
            {
                File.Delete(aside);
            }
        }
    }

    [Fact]
    public void AFailedWriteStaysMarkedAndIsTriedAgain()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        Directory.CreateDirectory(f.Upd + ".tmp"); // the temporary file cannot be created
        u.SaveIfDirty();
        Assert.True(u.IsDirtyUserData);
        // The two files are saved independently: the blocked main file doesn't stop the report
        // file from being written.
        Assert.False(u.IsDirtyLocalOnlyData);
        Assert.False(File.Exists(f.Upd));

        Directory.Delete(f.Upd + ".tmp");
        // The retry need not come on the very next call, so the test allows up to ten frames. The
        // limit turns a retry that never succeeds into a failed assertion and not an endless loop.
        for (var frame = 0; frame < 10 && u.IsDirtyUserData; frame++)
        {
            u.SaveIfDirty();
        }

        Assert.False(u.IsDirtyUserData);
        Assert.Equal(200, f.Load().Profile.Gold);
    }

    [Fact]
    public void ExternalBytesReplaceTheDataOnlyWhenReadable()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 100);
        // Taken from memory at 300 gold before any save, so it includes the change that is still
        // unsaved.
        var backup = u.GetThePackedUserData();
        // Short data may be left uncompressed, so a missing frame is accepted only below that
        // length.
        Assert.True(Lz4Framing.IsFramed(backup) || backup.Length < Lz4Framing.PlainBelow);

        var loads = 0;
        // Subscribed after the initial load, so the count covers only the external replacements.
        u.Loaded += () => loads++;
        u.SaveIfDirty();
        var before = u.Profile.Data;
        // Bytes that can't be read must leave everything alone: the same data object, no dirty
        // mark and no load event.
        Assert.False(u.LoadRawDataExternal([0xC9, 0, 0, 0, 9, 99, 0xD2, 0x7F, 0xFF, 0xFF, 0xFF, 0]));
        Assert.Same(before, u.Profile.Data);
        Assert.False(u.IsDirtyUserData);
        Assert.Equal(0, loads);

        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1);
        // The external bytes cover the main data only, so this report has to survive the
        // replacement below while the extra gold is lost: 301 goes back to 300.
        QueueReport(u, "unsaved");
        Assert.True(u.LoadRawDataExternal(backup));
        Assert.Equal(300, u.Profile.Gold);
        Assert.Equal(1, loads);
        Assert.True(u.IsDirtyUserData);
        Assert.Equal("unsaved", Assert.Single(u.Profile.LocalOnlyData.RequestQueue!.Items).BodyJsonString);

        // The new records report changes; the replaced ones no longer do.
        u.SaveIfDirty();
        // Changes a record that is no longer part of the profile. If it still reported changes,
        // stale objects could cause needless writes.
        before.ServiceData!.DailyRewardDay = 6;
        Assert.False(u.IsDirtyUserData);
        u.Profile.Service.DailyRewardDay = 6;
        Assert.True(u.IsDirtyUserData);
    }

    [Fact]
    public void AFailingPlatformCallDoesNotRejectAGoodOldFile()
    {
        using var f = new PlayerTestFolder();
        var old = SaveDataMigrationTests.VersionOne();
        // An old version makes the load run migration steps that ask for the country and the item
        // list, which are the calls that throw here.
        old.DataVersion = 2;
        File.WriteAllBytes(f.Upd, PackedDataSerializer.SerializeUserData(old));
        var env = f.Environment;
        var u = PlayerSaves.Load(new UserDataEnvironment
        {
            ResolveDataPath = env.ResolveDataPath,
            Preferences = f.Preferences,
            CountryCode = () => throw new InvalidOperationException("no bridge"),
            InventoryItemIds = () => throw new InvalidOperationException("tables not loaded"),
            DeviceUniqueIdentifier = () => throw new InvalidOperationException("no id"),
            DiceRandom = _ => true,
        });

        Assert.Equal(750, u.Profile.Gold);
        Assert.Equal(9, u.Profile.Data.DataVersion);
        // The device id call fails as well, so some other non-empty id has to be supplied.
        Assert.False(string.IsNullOrEmpty(u.Profile.Personal.MUID));
        // A failing platform call must not be mistaken for a damaged file, which would cost the
        // player a good save.
        Assert.False(File.Exists(Path.Combine(f.Dir, "updbroken")));
    }

    [Fact]
    public void AHugeFileIsRefusedBeforeItIsRead()
    {
        using var f = new PlayerTestFolder();
        using (var fs = File.Create(f.Upd))
        {
            // Sets the length without writing content, to one byte over the limit. The inner using
            // closes the file before it is loaded.
            fs.SetLength(PackedDataSerializer.MaxUncompressedLength + 1L);
        }

        Assert.Equal(200, f.Load().Profile.Gold);
    }

    [Fact]
    public void TheLoadNotificationReachesSubscribersOnceEachAndSurvivesAFailingOne()
    {
        using var f = new PlayerTestFolder();
        var calls = 0;
        void Counter() => calls++;
        static void Failing() => throw new InvalidOperationException("boom");
        var u = new PlayerSaves(f.Environment);
        var own = 0;
        u.Loaded += Counter;
        u.Loaded += Failing;
        u.Loaded += () => own++;
        // Added a second time on purpose: a handler subscribed twice is called once per load. The
        // exception from Failing must also not keep the lambda after it from running.
        u.Loaded += Counter;
        u.LoadRawData();
        Assert.Equal(1, own);
        Assert.Equal(1, calls);
        Assert.Equal(200, u.Profile.Gold);
    }

    /// <summary>
    /// Puts the item straight into the queue and then marks the local-only data by hand, so that
    /// the next SaveIfDirty writes it.
    /// </summary>
    private static void QueueReport(PlayerSaves u, string body)
    {
        u.Profile.LocalOnlyData.RequestQueue!.Items.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = body });
        u.Profile.DirtyLocalOnlyData();
    }

    [Fact]
    public void TheVersionShownInTheSettingsIsTheVersionFileStampedIntoTheBuild()
    {
        var version = File.ReadAllText(Path.Combine(Data.TestContent.RepoRoot, "VERSION")).Trim();
        // No AppVersion is given, so the text has to come from the build itself. The preferences
        // use a new file name under the temp path, which keeps the machine's own settings out of
        // the result.
        var u = new UserData(new UserDataEnvironment { Preferences = new EnginePreferenceStore(new Engine.IO.Preferences(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json"))) });
        // Nothing has been loaded, and the suffix is still that of variant 0.
        Assert.Equal(version + "_A", u.GetAppFullVersion());
    }
}
