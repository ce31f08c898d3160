/*
 * Tests the settings screen against real tables and saved data, acting out a restart as two runs
 * over the same files. Launch seeds the saved data if there is none, starts the game and steps it
 * to the main screen; OpenSettings then opens the panel. The runs of a test share the folder, the
 * preference store and the _sound field, which Launch points at the newest run's sound manager.
 * The first run is disposed before the second starts.
 */
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.App;

/// <summary>The settings with the real tables and saved data: the switches survive a restart, a language change redraws the screen.</summary>
public sealed class MenuPersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and the preference
    /// store are shared by the launches of one test and by no other test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-menu-").FullName;
    private readonly MemoryPreferenceStore _prefs = new();

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    // The sound manager of the run launched last.
    private SoundManager? _sound;

    // The hooks a real launch gives the player's data (GameApp.CreateServices), over files in a test folder.
    private UserDataEnvironment Environment(Func<AppHarness?> app) => new()
    {
        ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
        Preferences = _prefs,
        OnBgmChanged = on => _sound?.EnableBGM = on,
        OnSfxChanged = on => _sound?.EnableSFX = on,
        OnLanguageChanged = () => app()?.Host.Loop.Services.Get<Localization>().LocalizeChanged(),
    };

    private AppHarness Launch()
    {
        // The environment is built before the harness exists, so its language hook gets a function
        // that reads this variable when called; while it is null the hook does nothing.
        AppHarness? app = null;
        var env = Environment(() => app);
        if (!File.Exists(Path.Combine(_dir, "upd")))
        {
            // The data is marked as a returning player's before the first launch, because a first
            // run would open stage 0 instead of the main screen. A second launch finds the file
            // and keeps what the first one saved.
            var saved = PlayerSaves.Load(env);
            saved.Profile.SetLogValue("SendFirstUserStage0", 1);
            Assert.True(saved.SaveRawData());
        }

        app = new AppHarness(start: false);
        // Set before PlayerSaves is built below, so that the sound hooks act on this run's manager
        // and not on the previous run's.
        _sound = app.Host.Loop.Services.Get<SoundManager>();
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
            Session = new PlayfieldGameRunner(app.Host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
        });
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));
        app.CollectDailyReward();
        Assert.Equal(SceneState.Main, app.State);
        return app;
    }

    private static UISettingPanel OpenSettings(AppHarness app)
    {
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        var settings = app.Registry.SettingPanel!;
        Assert.True(settings.Node.Active);
        // The input hold is waited out here, so callers can click on the returned panel at once.
        app.WaitOutInputHold();
        return settings;
    }

    [Fact]
    public void MusicAndSoundSwitchedOffAreOffAtOnceAndAfterARestart()
    {
        using (var first = Launch())
        {
            var settings = OpenSettings(first);
            Assert.True(settings.SFXToggle.IsOn && settings.BGMToggle.IsOn);
            // Both switches act on the running sound manager through the environment's hooks. The
            // alarm has no such hook, so it is checked in the player's settings instead.
            first.Click(settings.BGMToggle.Button);
            first.Click(settings.SFXToggle.Button);
            Assert.True(_sound!.IsBgmMuted);
            Assert.False(_sound!.EnableSFX);
            Assert.True(settings.BGMToggle.IconOnOff[1].Active && !settings.BGMToggle.IconOnOff[0].Active);
            first.Click(settings.AlarmToggle.Button);
            Assert.False(first.Host.Loop.Services.Get<UserData>().Settings.IsAlarm);
        }

        using var second = Launch();
        // Checked before the settings panel is opened: the stored switches must reach the new
        // sound manager during the launch, not when the toggles are shown.
        Assert.True(_sound!.IsBgmMuted);
        Assert.False(_sound!.EnableSFX);
        var again = OpenSettings(second);
        Assert.False(again.BGMToggle.IsOn);
        Assert.False(again.SFXToggle.IsOn);
        Assert.False(again.AlarmToggle.IsOn);

        // And back on.
        second.Click(again.BGMToggle.Button);
        Assert.False(_sound!.IsBgmMuted);
        Assert.True(second.Host.Loop.Services.Get<UserData>().Settings.IsBGM);
    }

    [Fact]
    public void ChoosingALanguageRedrawsEveryTextOnScreenInTheSameFrameAndIsKept()
    {
        using (var app = Launch())
        {
            var menu = app.Registry.MainMenuPanel!;
            var settings = OpenSettings(app);
            Assert.Equal("Endless", menu.EndlessModeBtn.Label.Text);
            app.Click(settings.LanguageBtn);
            var languages = settings.LanguagePanel;
            Assert.True(languages.Node.Active);
            app.WaitOutInputHold();

            // Each language is named in itself, in its own font.
            var japanese = languages.Buttons[1];
            Assert.Equal("日本語", japanese.Label.Text);
            Assert.Equal("NotoSansCJKjp", japanese.Label.Style.Font);
            Assert.Equal("ไทย", languages.Buttons[11].Label.Text);

            // Pressed and released in one frame: every visible text is Japanese when that frame ends.
            app.Host.PointerDown(japanese.Node.WorldPosition);
            app.Host.PointerUp(japanese.Node.WorldPosition);
            app.Host.Step();
            Assert.Equal(GameLanguage.Japanese, app.Host.Loop.Services.Get<UserData>().Settings.LastLanguage);
            Assert.Equal("エンドレス", menu.EndlessModeBtn.Label.Text);
            Assert.Equal("NotoSansCJKjp", menu.EndlessModeBtn.Label.Style.Font);
            Assert.Equal("設定", ((Quarrow.Engine.Scenes.TextNode)settings.Node.Find("Body/Title")!).Text);
            Assert.Equal("オン", settings.SFXToggle.Button.Label.Text);
            Assert.StartsWith("ユーザーID : ", settings.UserIDText.Text, StringComparison.Ordinal);

            // The language names stay each in its own language.
            Assert.Equal("English", languages.Buttons[0].Label.Text);

            // Every live localised text that is shown holds the Japanese entry of its key.
            var texts = app.Host.Loop.Services.Get<Localization>();
            foreach (var text in texts.LocalizeTextList.OfType<LocalizedText>())
            {
                // Texts with parameters are skipped because the expected text is composed without
                // any; those with a forced language do not follow the player's choice.
                if (text.Key.Length > 0 && !text.IsForceLanguage && text.TextInst!.ActiveInHierarchy && text.ParamValues is null)
                {
                    Assert.Equal(texts.Compose(text.Key, GameLanguage.Japanese, null), text.TextInst.Text);
                }
            }
        }

        // No language is chosen in this run, so the Japanese label can only come from what the
        // first run stored.
        using var next = Launch();
        Assert.Equal("エンドレス", next.Registry.MainMenuPanel!.EndlessModeBtn.Label.Text);
    }

    /// <summary>
    /// Longer ids are cut: the sixteen characters of a2e340d1849c4f0b become a2e340d184. Ids of ten
    /// or fewer come back whole, and null is accepted.
    /// </summary>
    [Theory]
    [InlineData("a2e340d1849c4f0b", "a2e340d184")]
    [InlineData("a2e340d184", "a2e340d184")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void TheSettingsShowTheFirstTenCharactersOfThePlayerId(string? muid, string shown) =>
        Assert.Equal(shown, UISettingPanel.ShortId(muid));
}
