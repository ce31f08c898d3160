/*
 * Exercises the game's CloudSaves client end to end: a test starts a RunningServer, gives a
 * GameDevice its own data folder, and lets clients sign in, commit and open slots there. The
 * account file in that folder is the state clients share, so a second client over the same device
 * continues with the same account. Signing in or linking comes before commit and open, and
 * CloudSaves.Restore then puts downloaded bytes into the device's PlayerSaves. With two devices on
 * one account, the slot's revision number decides whose commit is accepted. The remaining tests
 * cover a missing server, the address rule for credentials and the descriptions that mean an empty
 * slot.
 */
using System.Net;
using System.Net.Sockets;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;

namespace Quarrow.Server.Tests;

/// <summary>The game's cloud save against the real server: what comes back, and what is refused.</summary>
public sealed class CloudSaveClientTests
{
    /// <summary>
    /// The account file lies in the device's folder, so two calls with the same device give two
    /// clients with one account, as after a relaunch.
    /// </summary>
    private static CloudSaves Client(string address, GameDevice device) => new(address, Path.Combine(device.Dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(5));

    /// <summary>
    /// The name comes back as the Device of a slot this client commits, which is how the
    /// two-computer test tells whose copy it is reading. The handler comes from the running server
    /// because that test talks to it over https.
    /// </summary>
    private static CloudSaves Client(RunningServer server, GameDevice device, string name) =>
        new(server.Address, Path.Combine(device.Dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(5), name, server.TrustingHandler());

    /// <summary>
    /// Copies the values into a tuple, so a result taken earlier stays as it was while the player
    /// goes on, and one Assert.Equal compares all four.
    /// </summary>
    private static (long Gold, long Stars, bool Ball, int Stages) Progress(UserData u) =>
        (u.GetCurrency(UnifiedInventoryCurrencyType.Gold), u.GetCurrency(UnifiedInventoryCurrencyType.Star), u.OwnsBall("BAL002"), u.NextStageIndex);

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ASavedCopyLoadedBackRestoresGoldStarsBallsAndStagesAndKeepsTheReplacedDataAsABackup(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var device = new GameDevice(server.Address);
        var u = device.User;
        u.AddCurrency(UnifiedInventoryCurrencyType.Gold, 1234);
        u.AddCurrency(UnifiedInventoryCurrencyType.Star, 17);
        u.GrantBall("BAL002");
        for (var stage = 0; stage < 5; stage++)
        {
            u.RecordStageClear(stage, 3, i => $"S{i}");
        }

        // Taken before the commit, so it describes exactly the progress that goes into the slot.
        var saved = Progress(u);
        var cloud = Client(server.Address, device);
        Assert.True(await cloud.LoginAsync());
        var (slot, status) = await cloud.CommitAsync(device.Saves.GetThePackedUserData(), "Saved Game at noon");
        Assert.True(slot is not null, status);

        // Play on: more gold, more stages.
        u.AddCurrency(UnifiedInventoryCurrencyType.Gold, 500);
        // Stages 0 to 4 were cleared above, so 5 is the next one and moves the progress past the
        // saved copy.
        u.RecordStageClear(5, 1, i => $"S{i}");
        var later = device.Saves.GetThePackedUserData();
        // Without a real difference here, the equality after Restore would hold even if Restore
        // did nothing.
        Assert.NotEqual(saved, Progress(u));

        // A later launch signs in with the kept account and reads the copy back.
        var again = Client(server.Address, device);
        Assert.True(await again.LoginAsync());
        // The same id on a new client shows that the account was read from the file and no second
        // one was created.
        Assert.Equal(cloud.AccountId, again.AccountId);
        var (found, _) = await again.OpenAsync();
        Assert.Equal("Saved Game at noon", found!.Description);
        var backup = Path.Combine(device.Dir, "cloudbackup");
        Assert.True(CloudSaves.Restore(device.Saves, found.Data!, backup));
        // u was fetched before Restore and still shows the restored values, so Restore must change
        // the existing UserData in place; code holding that reference relies on this.
        Assert.Equal(saved, Progress(u));
        // The backup holds the bytes packed just before Restore, with the extra 500 gold and stage
        // 5, not the copy that came from the cloud.
        Assert.Equal(later, await File.ReadAllBytesAsync(backup));
    }

    [Fact]
    public async Task ADamagedSlotIsRefusedAndTheLocalProgressStays()
    {
        await using var server = await RunningServer.StartAsync();
        using var device = new GameDevice(server.Address);
        var u = device.User;
        u.AddCurrency(UnifiedInventoryCurrencyType.Gold, 777);
        var before = device.Saves.GetThePackedUserData();
        var good = before.ToArray();
        var cloud = Client(server.Address, device);
        Assert.True(await cloud.LoginAsync());
        // Four kinds of damage: cut to half, one bit flipped in the third byte from the end, three
        // unrelated bytes, and nothing at all. The flip keeps the length (0x41 would become 0x01),
        // so only a check of the content can notice it.
        foreach (var damaged in new[] { good[..(good.Length / 2)], [.. good.Select((b, i) => i == good.Length - 3 ? (byte)(b ^ 0x40) : b)], new byte[] { 1, 2, 3 }, Array.Empty<byte>() })
        {
            // The server takes the damaged bytes as they are, so the refusal has to come from
            // Restore on the device.
            Assert.NotNull((await cloud.CommitAsync(damaged, "Saved Game at x")).Slot);
            var (found, _) = await cloud.OpenAsync();
            var backup = Path.Combine(device.Dir, "cloudbackup");
            Assert.False(CloudSaves.Restore(device.Saves, found!.Data!, backup));
            Assert.Equal(before, device.Saves.GetThePackedUserData());
            // A refused copy must leave no backup either: Restore has to judge the data before it
            // writes the file.
            Assert.False(File.Exists(backup));
        }
    }

    [Fact]
    public async Task WithoutTheServerSignInAndOpenFailQuietly()
    {
        // The port was just released, so nothing listens there and the connection fails.
        var port = FreePort();
        using var device = new GameDevice($"http://127.0.0.1:{port}");
        var cloud = Client($"http://127.0.0.1:{port}", device);
        Assert.False(await cloud.LoginAsync());
        var (found, status) = await cloud.OpenAsync();
        Assert.Null(found);
        // OpenAsync reports the missing sign-in through its status instead of throwing.
        Assert.Equal("not signed in", status);
        // A failed sign-in must not leave an account file, which a later launch would take for a
        // kept account.
        Assert.False(File.Exists(Path.Combine(device.Dir, CloudSaves.AccountFileName)));
    }

    [Fact]
    public async Task AKeptAccountWithAWrongSecretIsRefusedAndTheSecretIsNeverLogged()
    {
        await using var server = await RunningServer.StartAsync();
        using var device = new GameDevice(server.Address);
        var cloud = Client(server.Address, device);
        Assert.True(await cloud.LoginAsync());
        // Fills the slot first, so that the null slot further down can only mean a refusal and not
        // an account without saves.
        Assert.NotNull((await cloud.CommitAsync(device.Saves.GetThePackedUserData(), "Saved Game at 1")).Slot);
        var file = Path.Combine(device.Dir, CloudSaves.AccountFileName);
        var text = await File.ReadAllTextAsync(file);
        var secret = System.Text.Json.Nodes.JsonNode.Parse(text)!["secret"]!.GetValue<string>();
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // One character changed (never to itself: a secret starting with "x" made this pass its own secret).
        var wrong = (secret[0] == 'x' ? "y" : "x") + secret[1..];
        // Replaces only the secret in the text, so the rest of the account file stays as the
        // client wrote it.
        await File.WriteAllTextAsync(file, text.Replace(secret, wrong, StringComparison.Ordinal));
        var forged = Client(server.Address, device);
        // Sign-in still returns true with the altered secret; the refusal appears at the first
        // slot request, as HTTP 401.
        Assert.True(await forged.LoginAsync());
        var (found, status) = await forged.OpenAsync();
        Assert.Null(found);
        Assert.Equal("HTTP 401", status);
        Assert.Null((await forged.CommitAsync([1, 2], "Saved Game at 2")).Slot);
        Assert.DoesNotContain(device.Logs, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task TwoComputersLinkedByACodeOverHttpsCarryProgressBothWaysAndNeitherWritesOverTheOthersUnseenSave(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind, https: true);
        Assert.StartsWith("https://", server.Address, StringComparison.Ordinal);
        using var deskDevice = new GameDevice(server.Address);
        using var laptopDevice = new GameDevice(server.Address);
        var desk = Client(server, deskDevice, "Desk");
        var laptop = Client(server, laptopDevice, "Laptop");

        // The desk saves and shows a code; the laptop, with its own new account, links by it.
        deskDevice.User.AddCurrency(UnifiedInventoryCurrencyType.Gold, 110);
        Assert.True(await desk.LoginAsync());
        Assert.True((await desk.CommitAsync(deskDevice.Saves.GetThePackedUserData(), "Saved Game at 1")).Ok);
        var (code, failure) = await desk.NewLinkCodeAsync();
        Assert.Equal(CloudFailure.None, failure);
        Assert.Equal(code, desk.KeptLinkCode);
        Assert.True(await laptop.LoginAsync());
        var ownAccount = laptop.AccountId;
        // Linking moves the laptop off the account it has just made, which is why its AccountId
        // differs afterwards.
        Assert.Equal(CloudFailure.None, await laptop.LinkAsync(code!));
        Assert.NotEqual(ownAccount, laptop.AccountId);

        // Not having seen the slot, the laptop's save is refused; it loads the desk's progress instead.
        var refused = await laptop.CommitAsync(laptopDevice.Saves.GetThePackedUserData(), "Saved Game at 2");
        // The slot stands at revision 1 from the desk, and the laptop has not seen that revision.
        Assert.Equal(CloudFailure.Conflict, refused.Failure);
        var found = (await laptop.OpenAsync()).Slot!;
        Assert.Equal(("Desk", 1L), (found.Device, found.Revision));
        // SummarizeExternal reads the downloaded data without applying it; the laptop's own gold
        // changes only with Restore on the next line.
        Assert.Equal(deskDevice.User.Gold, laptopDevice.Saves.SummarizeExternal(found.Data!)!.Gold);
        Assert.True(CloudSaves.Restore(laptopDevice.Saves, found.Data!, Path.Combine(laptopDevice.Dir, "cloudbackup")));
        // Records revision 1 as the one the laptop now builds on, so its next commit is accepted
        // and becomes revision 2. It comes after Restore, once the desk's progress is really on
        // the laptop.
        laptop.Seen(found.Revision);
        Assert.Equal(deskDevice.User.Gold, laptopDevice.User.Gold);

        // The laptop plays on and saves; the desk, still at the old revision, is refused and sees the laptop's copy.
        laptopDevice.User.AddCurrency(UnifiedInventoryCurrencyType.Gold, 40);
        laptopDevice.User.RecordStageClear(0, 3, i => $"S{i}");
        Assert.True((await laptop.CommitAsync(laptopDevice.Saves.GetThePackedUserData(), "Saved Game at 3")).Ok);
        deskDevice.User.AddCurrency(UnifiedInventoryCurrencyType.Gold, 5);
        // The desk last wrote revision 1 while the slot is at 2, so its commit would overwrite
        // progress it has not seen.
        Assert.Equal(CloudFailure.Conflict, (await desk.CommitAsync(deskDevice.Saves.GetThePackedUserData(), "Saved Game at 4")).Failure);
        var newer = (await desk.OpenAsync()).Slot!;
        Assert.Equal(("Laptop", 2L), (newer.Device, newer.Revision));
        Assert.Equal(new SaveSummary(2, 0, laptopDevice.User.Gold, 1), deskDevice.Saves.SummarizeExternal(newer.Data!));

        // The desk's player keeps the desk's data: it goes over exactly the copy they looked at.
        Assert.True((await desk.CommitAsync(deskDevice.Saves.GetThePackedUserData(), "Saved Game at 5", newer.Revision)).Ok);
        var kept = (await laptop.OpenAsync()).Slot!;
        Assert.Equal(("Desk", 3L, deskDevice.User.Gold), (kept.Device, kept.Revision, laptopDevice.Saves.SummarizeExternal(kept.Data!)!.Gold));

        // A code replaced by a new one links nothing; the kept account file never holds more than its owner may read.
        var (next, _) = await desk.NewLinkCodeAsync();
        using var third = new GameDevice(server.Address);
        var late = Client(server, third, "Tablet");
        // This client never called LoginAsync, so linking also has to work without an account of
        // its own. The wrong code does not spoil the try with the right one after it.
        Assert.Equal(CloudFailure.WrongCode, await late.LinkAsync(code!));
        Assert.Equal(CloudFailure.None, await late.LinkAsync(next!));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(laptopDevice.Dir, CloudSaves.AccountFileName)));
        }
    }

    [Theory]
    [InlineData("https://saves.example.com", true)]
    [InlineData("http://127.0.0.1:8088", true)]
    [InlineData("http://127.0.0.7:8088", true)]
    [InlineData("http://[::1]:8088", true)]
    [InlineData("http://localhost:8088", true)]
    [InlineData("http://saves.example.com", false)]
    [InlineData("http://192.168.1.20:8088", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    public void CredentialsGoOnlyOverHttpsOrToThisMachine(string address, bool safe)
    {
        Assert.Equal(safe, CloudSaves.IsSafeForCredentials(new Uri(address)));
    }

    [Fact]
    public async Task OverPlainHttpBeyondThisMachineNothingIsSentAndThePlayerIsToldWhy()
    {
        using var device = new GameDevice("http://127.0.0.1:9");
        var logs = new List<string>();
        // The log event can be raised on another thread, so the list is locked both here and where
        // it is searched.
        void OnLog(Engine.LogLevel level, string text) { lock (logs) { logs.Add(text); } }
        Engine.Log.Written += OnLog;
        try
        {
            // A request tried there would fail as Offline (the name resolves nowhere); Insecure means none was tried.
            var cloud = new CloudSaves("http://saves.invalid:8088", Path.Combine(device.Dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(2));
            Assert.False(cloud.IsSecure);
            Assert.Equal(CloudFailure.Insecure, (await cloud.SignInAsync()).Failure);
            Assert.Equal(CloudFailure.Insecure, await cloud.LinkAsync("ABCD-EFGH-JKMN-PQRS"));
            Assert.Equal(CloudFailure.Insecure, (await cloud.OpenAsync()).Failure);
            // Being refused as insecure must not create an account file either.
            Assert.False(File.Exists(Path.Combine(device.Dir, CloudSaves.AccountFileName)));
            lock (logs)
            {
                Assert.Contains(logs, l => l.Contains("neither https nor this machine", StringComparison.Ordinal));
            }
        }
        finally
        {
            // Log.Written is static, so a handler left on it would go on collecting lines from
            // later tests.
            Engine.Log.Written -= OnLog;
        }
    }

    /// <summary>
    /// Only the empty string and exactly "(null)" count as empty. The case with a trailing space
    /// shows that the text is not trimmed before it is compared.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("(null)", true)]
    [InlineData("Saved Game at 1", false)]
    [InlineData("(null) ", false)]
    public void AnEmptyOrNullDescriptionMeansNoSavedGame(string description, bool empty) =>
        Assert.Equal(empty, CloudSaveService.IsEmptyDescription(description));

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is read while the listener is
    /// still open; the listener closes on return.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
