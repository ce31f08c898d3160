using Quarrow.Engine;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Tests.App;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.Panels;

/// <summary>
/// The real tables and saved data of a returning player in one language, started with the text check on, and a
/// record of which texts not from the table were drawn at which moment of a walk through the screens.
/// </summary>
internal sealed class TextCheckWalk : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-texts-").FullName;

    /// <param name="beforeLaunch">Gets the data folder once the player's files are written, before the launch reads them.</param>
    public TextCheckWalk(GameLanguage language, long gold = 5000, Action<string>? beforeLaunch = null)
    {
        Language = language;
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
            OnLanguageChanged = () => App?.Host.Loop.Services.Get<Localization>().LocalizeChanged(),
        };
        var saved = PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        saved.Profile.Settings.LastLanguage = language;
        Assert.True(saved.SaveRawData());
        beforeLaunch?.Invoke(_dir);

        App = new AppHarness(start: false);
        Check = TextCheck.TurnOn(App.Host.Loop);
        Notes = new TextCheckNotes(Check, App.Host, language);

        // The cloud panels over a server that is not there: a save fails, a load finds nothing.
        var cloud = App.Host.Loop.Services.Get<OnlineServices>().Cloud;
        cloud.ClientFactory = () => new CloudSaves(DeadServer(), Path.Combine(_dir, CloudSaves.AccountFileName), TimeSpan.FromSeconds(1));
        App.Host.Loop.Services.Register(new SaveLoadFlow(cloud, () => Path.Combine(_dir, "cloudbackup")));
        Runner = new PlayfieldGameRunner(App.Host.Loop);
        var services = new AppServices
        {
            GameData = new DataManagerSource(App.Host.Loop.Services),
            Player = new UserDataProfile(App.Host.Loop.Services, new PlayerSaves(env)),
            Session = Runner,
            Settings = new AppSettings { CountryCode = "US" },
            GameServices = new CloudGameServices(cloud),
        };
        var entry = GameApp.Start(App.Host.Loop, new TitleScreen(), services: services);
        See("title", 20);
        Assert.True(App.Host.RunUntil(() => entry.IsFinished, 1500), "the start routine did not end");
        Assert.Equal(SceneState.Main, App.State);
        User.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold);
    }

    public GameLanguage Language { get; }

    public AppHarness App { get; }

    public TextCheck Check { get; }

    public PlayfieldGameRunner Runner { get; }

    public UserData User => App.Host.Loop.Services.Get<UserData>();

    public PopupStack Popups => App.Popups;

    public TextCheckNotes Notes { get; }

    public void See(string moment, int frames = 40) => Notes.See(moment, frames);

    public void AssertAllFromTheTable() => Notes.AssertAllFromTheTable();

    /// <summary>Back on the main screen with nothing open, in the walk's language.</summary>
    public void Reset()
    {
        foreach (var popup in Popups.Popups.Reverse().ToArray())
        {
            popup.CloseImmediately();
        }

        // The editor is a screen of its own over the main one, not a popup.
        if (App.Host.Loop.Services.TryGet<Quarrow.Game.UI.Screens.Editor.StageFiles>()?.Editor is { IsOpen: true } editor)
        {
            editor.Close();
        }

        if (App.State != SceneState.Main)
        {
            App.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
            Assert.True(App.Host.RunUntil(() => App.State == SceneState.Main, 600), "the main screen did not come back");
        }

        if (User.Settings.LastLanguage != Language)
        {
            User.Settings.LastLanguage = Language;
        }

        foreach (var popup in Popups.Popups.Reverse().ToArray())
        {
            popup.CloseImmediately();
        }

        App.Host.StepFrames(10);
    }

    /// <summary>The buttons that can be pressed now: those of the top popup, or of the whole screen when none is open.</summary>
    public List<UIButton> Pressable()
    {
        var root = Popups.Top?.Node ?? App.Host.Scene;
        return [.. All(root).Select(n => n.GetBehaviour<UIButton>()).OfType<UIButton>().Where(b => b.Interactable && b.Node.ActiveInHierarchy)];
    }

    /// <summary>What a button is called in the walk: where it sits (the top popup's type) and its name.</summary>
    public string KeyOf(UIButton button) => (Popups.Top?.GetType().Name ?? "screen") + "/" + button.Node.Name;

    /// <summary>
    /// Presses every button reachable from the main screen, <paramref name="depth"/> presses deep, each path from a
    /// fresh main screen; a popup's buttons are explored the first time it comes to the top.
    /// </summary>
    public void PressEverything(int depth)
    {
        var explored = new HashSet<string>(StringComparer.Ordinal);
        var paths = new Queue<List<string>>();
        Reset();
        See("main screen");
        paths.Enqueue([]);
        paths.Enqueue([BackKey]);

        while (paths.TryDequeue(out var path))
        {
            Reset();
            var ok = Replay(path);
            if (!ok)
            {
                continue;
            }

            // A panel inside a popup shows other buttons under the same popup: what is explored is the set of buttons.
            var keys = Pressable().Select(KeyOf).Distinct().ToList();
            if (path.Count < depth && App.State == SceneState.Main && explored.Add(string.Join(",", keys.Order(StringComparer.Ordinal))))
            {
                foreach (var key in keys)
                {
                    paths.Enqueue([.. path, key]);
                }
            }
        }

        Reset();
        Pressed = explored.Count;
    }

    /// <summary>A step of a walk that presses the back key (Esc) instead of a button.</summary>
    public const string BackKey = "[back]";

    /// <summary>How many different sets of buttons the last <see cref="PressEverything"/> came upon.</summary>
    public int Pressed { get; private set; }

    private bool Replay(List<string> path)
    {
        foreach (var key in path)
        {
            if (key == BackKey)
            {
                App.Host.PressBack();
                See(string.Join(" > ", path), 70);
                continue;
            }

            if (Pressable().FirstOrDefault(b => KeyOf(b) == key) is not { } button)
            {
                return false;
            }

            button.Press();
            See(string.Join(" > ", path), 70);
        }

        return true;
    }

    private static string DeadServer()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var address = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();
        return address;
    }

    private static IEnumerable<Node> All(Node root) => root.Children.Where(c => c.Active).SelectMany(All).Prepend(root);

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Which texts not from the table a run drew, and at which moment of a walk each was first drawn.</summary>
internal sealed class TextCheckNotes(TextCheck check, Quarrow.Engine.Headless.HeadlessHost host, GameLanguage language)
{
    private readonly Dictionary<string, string> _where = new(StringComparer.Ordinal);

    /// <summary>Steps <paramref name="frames"/> drawn frames and notes the new texts not from the table under <paramref name="moment"/>.</summary>
    public void See(string moment, int frames = 40)
    {
        host.StepFrames(frames);
        Note(moment);
    }

    /// <summary>Notes the texts not from the table drawn since the last note under <paramref name="moment"/>.</summary>
    public void Note(string moment)
    {
        foreach (var text in check.Found)
        {
            _where.TryAdd(text, moment);
        }
    }

    /// <summary>Fails naming every text not from the table and the moment it was first drawn.</summary>
    public void AssertAllFromTheTable()
    {
        Note("the end");
        Assert.True(
            _where.Count == 0,
            $"{_where.Count} drawn texts in {language} did not come from the text table:\n"
                + string.Join("\n", _where.Select(kv => $"  \"{kv.Key.Replace("\n", "\\n", StringComparison.Ordinal)}\" ({kv.Value})")));
    }
}
