using System.Net;
using System.Net.Sockets;
using Quarrow.Engine;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;

namespace Quarrow.Server.Tests;

/// <summary>
/// One player's device: a data folder with the real saved data, the real web API client and report queue, and
/// a manual frame clock. Frames are run by the test; between them real time passes for the network.
/// </summary>
public sealed class GameDevice : IDisposable
{
    private readonly int _thread = System.Environment.CurrentManagedThreadId;
    private readonly Action<Engine.LogLevel, string> _onLog;

    public GameDevice(string apiBaseUrl, TimeSpan? timeout = null, string? dir = null)
    {
        Log.ToConsole = false;
        ApiBaseUrl = apiBaseUrl;
        Timeout = timeout ?? TimeSpan.FromSeconds(5);
        Dir = dir ?? Directory.CreateTempSubdirectory("quarrow-device-").FullName;

        // The client runs on the test's thread only, so the lines written there are this device's.
        _onLog = (level, text) =>
        {
            if (System.Environment.CurrentManagedThreadId == _thread)
            {
                lock (Logs)
                {
                    Logs.Add($"{level}: {text}");
                }
            }
        };
        Log.Written += _onLog;
        Launch();
    }

    public string Dir { get; }

    public string ApiBaseUrl { get; }

    public TimeSpan Timeout { get; }

    public double Now { get; private set; } = 1000;

    public PlayerSaves Saves { get; private set; } = null!;

    public UserData User => Saves.Profile;

    public NetworkHelper Net { get; private set; } = null!;

    public AccountManager Account { get; private set; } = null!;

    public List<string> Logs { get; } = [];

    public OnlineSettings Settings => new() { ApiBaseUrl = ApiBaseUrl };

    public List<string> QueueBodies => [.. User.LocalOnlyData.RequestQueue!.Items.Select(q => q.BodyJsonString!)];

    public List<PackedRejectedWebAPIRequest> Rejected => User.LocalOnlyData.RejectedRequests ?? [];

    private UserDataEnvironment Environment => new()
    {
        ResolveDataPath = name => Path.Combine(Dir, name.TrimStart('/')),
        Preferences = new MemoryPreferenceStore(),
        DeviceUniqueIdentifier = () => "device-" + Path.GetFileName(Dir),
        CountryCode = () => "DE",
    };

    private void Launch()
    {
        Saves = PlayerSaves.Load(Environment);
        Net = new NetworkHelper(Settings, new UserDataRequestQueueStore(User), () => Now, Timeout);
        Account = new AccountManager(Net.AddToQueue);
        Frame(0);
    }

    /// <summary>One frame: the client looks at its requests, then the changed data is saved (the end of the frame).</summary>
    public void Frame(double seconds = 0.25)
    {
        Now += seconds;
        Net.Update();
        Saves.SaveIfDirty();
    }

    /// <summary>Runs frames of <paramref name="step"/> game seconds, sleeping a little real time between them, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 15, double step = 0.5)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }

            Frame(step);
            Thread.Sleep(5);
        }

        return condition();
    }

    /// <summary>Runs frames for a stretch of real time (the network gets its chance to answer).</summary>
    public void RunFor(double realSeconds, double step = 0.5) => RunUntil(() => false, realSeconds, step);

    /// <summary>The game is killed: nothing more is saved, the request in flight is abandoned.</summary>
    public void Kill() => Net.Dispose();

    /// <summary>A new launch of the game over the same data folder.</summary>
    public void Restart()
    {
        Net.Dispose();
        Launch();
    }

    public void Report(int level, Action<bool>? onComplete = null) =>
        Account.LevelSet("com.quarrow.desktop", User.Personal.MUID ?? "muid", "1.0.0.1", level, true, 5, 7, "BAL001", 10, null, "DE",
            0, 4, 4, 100 * level, 0, 0, 0, 0, 0, onComplete);

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        Log.Written -= _onLog;
        Net.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
