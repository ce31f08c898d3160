using System.Net;
using System.Net.Sockets;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;

namespace Quarrow.Server.Tests;

/// <summary>The game's cloud save against the real server: what comes back, and what is refused.</summary>
public sealed class CloudSaveClientTests
{
    private static CloudSaves Client(string address, GameDevice device) => new(address, Path.Combine(device.Dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(5));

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

        var saved = Progress(u);
        var cloud = Client(server.Address, device);
        Assert.True(await cloud.LoginAsync());
        var (slot, status) = await cloud.CommitAsync(device.Saves.GetThePackedUserData(), "Saved Game at noon");
        Assert.True(slot is not null, status);

        // Play on: more gold, more stages.
        u.AddCurrency(UnifiedInventoryCurrencyType.Gold, 500);
        u.RecordStageClear(5, 1, i => $"S{i}");
        var later = device.Saves.GetThePackedUserData();
        Assert.NotEqual(saved, Progress(u));

        // A later launch signs in with the kept account and reads the copy back.
        var again = Client(server.Address, device);
        Assert.True(await again.LoginAsync());
        Assert.Equal(cloud.AccountId, again.AccountId);
        var (found, _) = await again.OpenAsync();
        Assert.Equal("Saved Game at noon", found!.Description);
        var backup = Path.Combine(device.Dir, "cloudbackup");
        Assert.True(CloudSaves.Restore(device.Saves, found.Data!, backup));
        Assert.Equal(saved, Progress(u));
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
        foreach (var damaged in new[] { good[..(good.Length / 2)], [.. good.Select((b, i) => i == good.Length - 3 ? (byte)(b ^ 0x40) : b)], new byte[] { 1, 2, 3 }, Array.Empty<byte>() })
        {
            Assert.NotNull((await cloud.CommitAsync(damaged, "Saved Game at x")).Slot);
            var (found, _) = await cloud.OpenAsync();
            var backup = Path.Combine(device.Dir, "cloudbackup");
            Assert.False(CloudSaves.Restore(device.Saves, found!.Data!, backup));
            Assert.Equal(before, device.Saves.GetThePackedUserData());
            Assert.False(File.Exists(backup));
        }
    }

    [Fact]
    public async Task WithoutTheServerSignInAndOpenFailQuietly()
    {
        var port = FreePort();
        using var device = new GameDevice($"http://127.0.0.1:{port}");
        var cloud = Client($"http://127.0.0.1:{port}", device);
        Assert.False(await cloud.LoginAsync());
        var (found, status) = await cloud.OpenAsync();
        Assert.Null(found);
        Assert.Equal("not signed in", status);
        Assert.False(File.Exists(Path.Combine(device.Dir, CloudSaves.AccountFileName)));
    }

    [Fact]
    public async Task AKeptAccountWithAWrongSecretIsRefusedAndTheSecretIsNeverLogged()
    {
        await using var server = await RunningServer.StartAsync();
        using var device = new GameDevice(server.Address);
        var cloud = Client(server.Address, device);
        Assert.True(await cloud.LoginAsync());
        Assert.NotNull((await cloud.CommitAsync(device.Saves.GetThePackedUserData(), "Saved Game at 1")).Slot);
        var file = Path.Combine(device.Dir, CloudSaves.AccountFileName);
        var text = await File.ReadAllTextAsync(file);
        var secret = System.Text.Json.Nodes.JsonNode.Parse(text)!["secret"]!.GetValue<string>();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // One character changed (never to itself: a secret starting with "x" made this pass its own secret).
        var wrong = (secret[0] == 'x' ? "y" : "x") + secret[1..];
        await File.WriteAllTextAsync(file, text.Replace(secret, wrong, StringComparison.Ordinal));
        var forged = Client(server.Address, device);
        Assert.True(await forged.LoginAsync());
        var (found, status) = await forged.OpenAsync();
        Assert.Null(found);
        Assert.Equal("HTTP 401", status);
        Assert.Null((await forged.CommitAsync([1, 2], "Saved Game at 2")).Slot);
        Assert.DoesNotContain(device.Logs, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("(null)", true)]
    [InlineData("Saved Game at 1", false)]
    [InlineData("(null) ", false)]
    public void AnEmptyOrNullDescriptionMeansNoSavedGame(string description, bool empty) =>
        Assert.Equal(empty, GpgsManager.IsEmptyDescription(description));

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
