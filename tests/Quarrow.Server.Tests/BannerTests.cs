/*
 * Drives the game's VanteraManager and BannerManager against a server that serves a private copy
 * of the shipped content. Managers builds a pair on the shared cache folder, Start or
 * RequestBannerInternal begins the fetching, and Pump calls both Update methods until a condition
 * holds. The tests then look at the managers' state, the cached files and the collected log lines.
 * A second pair in the same test starts from what the first left in the cache, like a later
 * launch.
 */
using Microsoft.AspNetCore.Builder;
using System.Text.Json.Nodes;
using Quarrow.Engine;
using Quarrow.Game.Services.Online;

namespace Quarrow.Server.Tests;

/// <summary>The promotion configuration and the banners, fetched by the game's real managers from the real server.</summary>
public sealed class BannerTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("quarrow-cache-").FullName;
    private readonly string _content = Directory.CreateTempSubdirectory("quarrow-content-").FullName;
    private readonly List<string> _logs = [];
    /// <summary>
    /// Taken in the constructor so that the log handler can tell this test's own messages from
    /// those of other threads.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Action<LogLevel, string> _onLog;

    public BannerTests()
    {
        Log.ToConsole = false;
        // Log.Written is static, so messages from the server and from other tests arrive here too.
        // Those from other threads are dropped, as they would upset the exact checks on log lines.
        _onLog = (level, text) =>
        {
            if (Environment.CurrentManagedThreadId == _thread)
            {
                lock (_logs)
                {
                    _logs.Add(text);
                }
            }
        };
        Log.Written += _onLog;

        // The shipped content, to which each test adds its own bad files.
        var shipped = new ServerSettings().ContentDir;
        // Works on a copy so that tests can add broken files without changing the shipped content.
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            // File.Copy does not create folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and go on calling it after the
        // test.
        Log.Written -= _onLog;
        foreach (var d in new[] { _cache, _content })
        {
            try
            {
                Directory.Delete(d, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Blocks instead of awaiting: after an await the test could continue on another thread, and
    /// its log lines would then be dropped by the handler.
    /// </summary>
    private RunningServer Start(FaultFront? front = null) =>
        RunningServer.StartAsync(contentDir: _content, front: front is null ? null : front.Install).GetAwaiter().GetResult();

    /// <summary>
    /// One address serves both the promotions and the house banners. Country, clock and the last
    /// callback are fixed so that results do not depend on the machine or on chance.
    /// </summary>
    private (VanteraManager Vantera, BannerManager Banners) Managers(string address, string country = "US", string cfg = "quarrow")
    {
        var settings = new OnlineSettings { PromotionBaseUrl = address, HouseBannerBaseUrl = address, PromotionConfigId = cfg };
        var banners = new BannerManager(settings, _cache, () => country, "com.quarrow.desktop", n => 0);
        return (new VanteraManager(settings, _cache, banners, () => 1_700_000_000), banners);
    }

    /// <summary>
    /// Plays the game loop: both managers are updated on the test's thread before each check. When
    /// time runs out the condition gets one last look, and false is returned, not thrown, so
    /// callers must assert.
    /// </summary>
    private static bool Pump(VanteraManager v, BannerManager b, Func<bool> until, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            v.Update();
            b.Update();
            if (until())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return until();
    }

    private string[] Logs()
    {
        lock (_logs)
        {
            return [.. _logs];
        }
    }

    /// <summary>
    /// True when nothing is being fetched, requested or downloaded. That can also hold before work
    /// has begun or between two steps, so several callers add the result they wait for.
    /// </summary>
    private static bool Settled(VanteraManager v, BannerManager b) => !v.IsFetching && !b.IsRequestingHouseBanners && !b.queueWorking && b.DownloadQueueCount == 0;

    [Fact]
    public void TheConfigurationAndItsPicturesArriveAreCachedAndServeALaterLaunchWithoutTheServer()
    {
        string[] pictures;
        using (var server = Start())
        {
            var (v, b) = Managers(server.Address);
            // Three stages of the bonus: the no-configuration value before Start, 0 after Start
            // with an empty cache, and 30 once the server's configuration is in.
            Assert.Equal(VanteraManager.NoConfigGoldBonusPercent, v.GoldBonusPercent);
            v.Start();
            Assert.Equal(0, v.GoldBonusPercent);
            Assert.True(Pump(v, b, () => Settled(v, b) && v.GoldBonusPercent == 30));
            Assert.Equal(2, b.currentBanner!.Length);

            // One picture file per banner, named by the MD5 of its address, holding exactly the served bytes.
            pictures = [.. b.currentBanner.Select(x => x.adimgurl)];
            foreach (var url in pictures)
            {
                // The cache file is found by hashing the full address, while the served file is
                // found by the last part of its path.
                var file = Path.Combine(_cache, BannerPicture.Md5Sum(url));
                Assert.Equal(File.ReadAllBytes(Path.Combine(_content, "banners", Path.GetFileName(new Uri(url).AbsolutePath))), File.ReadAllBytes(file));
            }

            // Compares the full list, so a picture downloaded twice or out of order fails.
            Assert.Equal(pictures.Select(p => "Download " + p), _logs.Where(l => l.StartsWith("Download ", StringComparison.Ordinal)));
            // No partial download may be left beside the finished pictures.
            Assert.Empty(Directory.GetFiles(_cache, "*.part"));
            Assert.Equal(30, (int)JsonNode.Parse(File.ReadAllText(v.CachePath))!["goldBonusPercent"]!);

            // Stepping through: each call the next one with its picture on disk.
            Assert.Equal([pictures[0], pictures[1], pictures[0]], Enumerable.Range(0, 3).Select(_ => b.GetNextBanner()!.adimgurl));
        }

        // The next launch meets no server: the cached configuration and pictures are used, and nothing is downloaded.
        var (v2, b2) = Managers("http://127.0.0.1:" + GameDevice.FreePort());
        // Removes the first launch's "Download" lines, which would break the check below that this
        // launch downloads nothing.
        _logs.Clear();
        v2.Start();
        // Read before any Update, so the 30 can only come from the cached configuration.
        Assert.Equal(30, v2.GoldBonusPercent);
        Assert.True(Pump(v2, b2, () => Settled(v2, b2)));
        Assert.Equal(30, v2.GoldBonusPercent);
        // The failed fetch must be logged, which also proves that the server was really asked
        // before the cache was relied on.
        Assert.Contains(_logs, l => l.StartsWith(": Error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(_logs, l => l.StartsWith("Download ", StringComparison.Ordinal));
        Assert.Equal(pictures[0], b2.GetNextBanner()!.adimgurl);
    }

    [Fact]
    public void OnlyBannersWithAPictureOnDiskAreSteppedThrough()
    {
        // Neither Start nor a request is called, so this address is never contacted; the list is
        // set by hand.
        var (_, b) = Managers("http://127.0.0.1:1");
        var list = Enumerable.Range(1, 3).Select(i => new VanteraBannerData { adlink = $"http://x.test/{i}", adimgurl = $"http://x.test/{i}.png" }).ToArray();
        b.SetBannerData(list);
        Assert.Null(b.GetNextBanner());
        // A single byte is no picture, yet it is enough: stepping asks whether the file exists,
        // not what it holds.
        File.WriteAllBytes(b.PicturePath(list[1]), [1]);
        // Four steps over three banners pass the end of the list, so both skipping and wrapping
        // round are covered.
        Assert.All(Enumerable.Range(0, 4).Select(_ => b.GetNextBanner()), x => Assert.Same(list[1], x));
        Assert.Same(list[1], b.lastBanner);
        // Pins the naming of cache files to lower-case hexadecimal MD5; with another form,
        // pictures already cached would no longer be found.
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", BannerPicture.Md5Sum("a"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", BannerPicture.Md5Sum(""));
    }

    [Theory]
    [InlineData("KR")]
    [InlineData("JP")]
    [InlineData("AA")]
    public void NoHouseBannersAreAskedForInTheseCountriesAndTheirCacheIsDropped(string country)
    {
        var seen = 0;
        // Counts requests below /api before passing them on. The count is interlocked because
        // requests run on the server's threads.
        using var server = RunningServer.StartAsync(contentDir: _content, front: app => app.Use(async (Microsoft.AspNetCore.Http.HttpContext ctx, Microsoft.AspNetCore.Http.RequestDelegate next) =>
        {
            if (ctx.Request.Path.StartsWithSegments("/api", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref seen);
            }

            await next(ctx);
        })).GetAwaiter().GetResult();
        var (v, b) = Managers(server.Address, country);
        // Planted so that the test can see the refusal also delete an older cache.
        File.WriteAllText(b.HouseCachePath, "{}");
        b.RequestBannerInternal();
        // Nothing is expected to arrive, so one second is limit enough.
        Assert.True(Pump(v, b, () => Settled(v, b), 1));
        Assert.False(File.Exists(b.HouseCachePath));
        Assert.Null(b.internalBanner);
        Assert.Equal(0, seen);
    }

    [Fact]
    public void HouseBannersAreFetchedCachedAndShownInTheStageListBeforePromotions()
    {
        using var server = Start();
        var (v, b) = Managers(server.Address, "US");
        v.Start();
        b.RequestBannerInternal();
        // Settled can be seen for a moment between the list's answer and its downloads on a loaded machine:
        // wait for the pictures themselves, and say what the manager logged if they never come.
        Assert.True(
            Pump(v, b, () => Settled(v, b) && b.internalBanner is { Count: 2 } list && list.All(b.HasTextureOnDisk)),
            "house banner pictures did not arrive:\n" + string.Join("\n", Logs()));
        Assert.Equal(2, b.internalBanner!.Count);
        Assert.All(b.internalBanner, x => Assert.True(b.HasTextureOnDisk(x)));
        Assert.Equal(2, JsonNode.Parse(File.ReadAllText(b.HouseCachePath))!["RESDATA"]!["BANNERS"]!.AsArray().Count);
        // Steps to a promotion first, so that the house banner below is chosen over one that is
        // ready to show.
        b.GetNextBanner();
        Assert.Same(b.internalBanner[0], b.StageListBanner());

        var opened = new List<string>();
        // The list's Add method stands in for the browser, so the test sees which link would be
        // opened.
        Assert.True(BannerManager.OpenLink(b.StageListBanner(), opened.Add));
        Assert.StartsWith(server.Address + "/apps/", Assert.Single(opened), StringComparison.Ordinal);
    }

    public static TheoryData<string, string, byte[]> BadPictures()
    {
        var png = File.ReadAllBytes(Path.Combine(new ServerSettings().ContentDir, "banners", "promo-daily.png"));
        var huge = new byte[BannerPicture.MaxBytes + 100];
        // The first 33 bytes of a PNG are its 8-byte signature and the 25-byte header chunk. With
        // those intact, only the size, 100 bytes over the limit, gives a reason to refuse it.
        png.AsSpan(0, 33).CopyTo(huge);
        var wide = (byte[])png.Clone();
        // Bytes 16 to 19 hold the width, highest byte first: 0x00002710 is 10000. The height stays
        // at 150, which gives the "10000 × 150" in the expected message.
        wide[16] = 0;
        wide[17] = 0;
        wide[18] = 0x27;
        wide[19] = 0x10;
        // Each row has a label, a part of the expected log line and the bytes to serve.
        return new TheoryData<string, string, byte[]>
        {
            { "huge", "larger than", huge },
            { "truncated", "cut short", png[..(png.Length / 2)] },
            { "not a picture", "neither a PNG nor a JPEG", "<html><body>not found</body></html>"u8.ToArray() },
            { "too many pixels", "10000 × 150 pixels", wide },
            { "empty", "neither a PNG nor a JPEG", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void ABadPictureIsRefusedWithALogLineAndLeavesNoFile(string name, string why, byte[] bytes)
    {
        // The label only tells the rows apart in the test results.
        _ = name;
        File.WriteAllBytes(Path.Combine(_content, "banners", "bad.png"), bytes);
        File.WriteAllText(Path.Combine(_content, "vantera", "bad.json"), """
            { "goldBonusPercent": 5, "time": 7, "androad": [ { "adlink": "{base}/promo/x", "adimgurl": "{base}/banners/bad.png" } ] }
            """);
        using var server = Start();
        var (v, b) = Managers(server.Address, cfg: "bad");
        v.Start();
        // The bonus of 5 must arrive although the picture is bad: a refused picture does not spoil
        // its configuration.
        Assert.True(Pump(v, b, () => Settled(v, b) && v.GoldBonusPercent == 5));
        Assert.Contains(_logs, l => l.StartsWith($"Banner picture {server.Address}/banners/bad.png not kept: refused: ", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
        // Files ending in "bn.bin" are the cached configurations; anything else would be a picture
        // or a partial download left behind.
        Assert.DoesNotContain(Directory.GetFiles(_cache), f => !f.EndsWith("bn.bin", StringComparison.Ordinal));
        Assert.Null(b.GetNextBanner());
    }

    [Fact]
    public void LinksAndPicturesThatAreNotWebAddressesAndConfigurationsWithMissingFieldsAreRefused()
    {
        // The first two entries have a bad link, the third a bad picture address, and the fourth
        // is good but padded with spaces. So three are refused, and one is kept with the spaces
        // trimmed.
        File.WriteAllText(Path.Combine(_content, "vantera", "links.json"), """
            { "goldBonusPercent": 9, "time": 8, "androad": [
                { "adlink": "javascript:alert(1)", "adimgurl": "{base}/banners/promo-daily.png" },
                { "adlink": "file:///etc/passwd", "adimgurl": "{base}/banners/promo-daily.png" },
                { "adlink": "{base}/promo/ok", "adimgurl": "file:///etc/passwd" },
                { "adlink": "  {base}/promo/ok  ", "adimgurl": " {base}/banners/promo-endless.png " } ] }
            """);
        // Lacks "time"; its bonus of 99 would show at once if it were accepted.
        File.WriteAllText(Path.Combine(_content, "vantera", "partial.json"), """{ "goldBonusPercent": 99, "androad": [] }""");
        using var server = Start();

        var (v, b) = Managers(server.Address, cfg: "links");
        v.Start();
        Assert.True(Pump(v, b, () => Settled(v, b) && v.GoldBonusPercent == 9));
        var kept = Assert.Single(b.currentBanner!);
        Assert.Equal((server.Address + "/promo/ok", server.Address + "/banners/promo-endless.png"), (kept.adlink, kept.adimgurl));
        Assert.Equal(3, _logs.Count(l => l.StartsWith("Promotion banner refused: its link or picture is not an http or https address", StringComparison.Ordinal)));
        // Just one picture was stored, so nothing was downloaded for the refused entries.
        Assert.Single(Directory.GetFiles(_cache), f => !f.EndsWith("bn.bin", StringComparison.Ordinal));

        var opened = new List<string>();
        // OpenLink has its own check, so a bad link is stopped even in a banner that never passed
        // the configuration's filter.
        Assert.False(BannerManager.OpenLink(new VanteraBannerData { adlink = "javascript:alert(1)" }, opened.Add));
        Assert.False(BannerManager.OpenLink(new VanteraBannerData { adlink = "file:///etc/passwd" }, opened.Add));
        Assert.Empty(opened);

        // A configuration without its time stamp is refused and the cached one stays in force.
        var (v2, b2) = Managers(server.Address, cfg: "partial");
        v2.Start();
        Assert.True(Pump(v2, b2, () => Settled(v2, b2)));
        // The 9 comes from the "links" configuration, cached by the first pair in the folder both
        // pairs share.
        Assert.Equal(9, v2.GoldBonusPercent);
        Assert.Contains(_logs, l => l == "Promotion configuration from the promotion service refused: time missing");
    }
}
