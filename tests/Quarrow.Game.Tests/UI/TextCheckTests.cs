using System.Numerics;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;
using Quarrow.Game.Tests.GameScreen;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.Tests.Panels;

/// <summary>Every text a player sees comes from the text table, in every language: walked with the text check on.</summary>
public sealed class TextCheckTests
{
    public static TheoryData<GameLanguage> Languages => [GameLanguage.Japanese, GameLanguage.Thai, GameLanguage.Russian];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryMenuScreenAndPopupDrawsOnlyTableTexts(GameLanguage language)
    {
        using var walk = new TextCheckWalk(language);
        walk.PressEverything(depth: 4);

        // The main screen, the settings and what they open, the shop's tabs, the gift panels, the language panel…
        Assert.True(walk.Pressed >= 12, $"the walk came upon only {walk.Pressed} screens");
        walk.AssertAllFromTheTable();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheNoticeOfADamagedSaveIsInThePlayersLanguage(GameLanguage language)
    {
        // The file is damaged, its last good copy is not: the copy is played and the player is told on the main screen.
        using var walk = new TextCheckWalk(language, beforeLaunch: dir =>
        {
            File.Copy(Path.Combine(dir, "upd"), Path.Combine(dir, "upd.bak"), overwrite: true);
            File.WriteAllBytes(Path.Combine(dir, "upd"), [1, 2, 3, 4, 5]);
        });
        Assert.True(walk.App.Host.RunUntil(() => walk.App.Toasts.Count > 0, 300), "no notice was shown");
        walk.See("the notice", 30);
        var toast = walk.App.Toasts[0].Text.Text;
        Assert.Equal(walk.App.Host.Loop.Services.Get<Localization>().GetLocalizeText(PlayerSaves.RestoredNotice), toast);
        walk.AssertAllFromTheTable();
    }

    /// <summary>The notices the player's data and the runner can give are texts of the table in every language.</summary>
    [Theory]
    [InlineData(PlayerSaves.RestoredNotice)]
    [InlineData(PlayerSaves.LostNotice)]
    [InlineData(PlayerSaves.SavesFailingNotice)]
    [InlineData(PlayerSaves.NewerVersionNotice)]
    [InlineData(Quarrow.Game.App.PlayfieldGameRunner.StageMapNotice)]
    [InlineData(Quarrow.Game.App.PlayfieldGameRunner.EndlessMapNotice)]
    public void EveryNoticeIsATextInEveryLanguage(string key)
    {
        var data = new DataManager(DataManager.DefaultDataFolder);
        Assert.True(data.RawLocalizationDataCollection.LocalizationDataDict.TryGetValue(key, out var record) && record is not null, $"{key} is no text");
        var english = record.Text[GameLanguage.English];
        foreach (var (keyword, language) in LocalizationKeywordMapper.LanguageByKeywordOrdered)
        {
            Assert.False(string.IsNullOrWhiteSpace(record.Text.GetValueOrDefault(language)), $"{key} has no {keyword} text");
            Assert.True(language == GameLanguage.English || record.Text[language] != english, $"{key} is English in {keyword}");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryStateOfTheCloudPanelsDrawsOnlyTableTexts(GameLanguage language)
    {
        using var walk = new TextCheckWalk(language);
        var settings = walk.App.Registry.SettingPanel!;
        var flow = walk.App.Host.Loop.Services.Get<SaveLoadFlow>();
        var slot = new SavedGameMetadata("Saved Game at 1", DateTimeOffset.UnixEpoch, 1, "Desk");
        var states = new List<(string Moment, Action<UISaveLoadPanel> Show)>
        {
            ("working", p => p.ShowWorking()),
            ("save complete", p => p.OnSaveComplete()),
            ("save failed", p => p.OnSaveFailure()),
            ("load offer", p => p.OnLoadCheck(slot)),
            ("nothing to load", p => p.OnNothingToLoad()),
            ("loading", p => p.OnLoad()),
            ("compare on save", p => p.OnCompare(slot, new SaveSummary(12, 30, 900, 3), new SaveSummary(20, 50, 100, 5), "Desk", saving: true)),
            ("compare on load", p => p.OnCompare(slot, null, new SaveSummary(20, 50, 100, 5), "Desk", saving: false)),
        };
        states.AddRange(Enum.GetValues<CloudFailure>().Select(f => ($"refused: {f}", (Action<UISaveLoadPanel>)(p => p.OnRefused(f)))));
        foreach (var (moment, show) in states)
        {
            walk.Reset();
            settings.Activate();
            settings.Open();
            flow.Open(save: true, settings.Node);
            walk.See("save pressed", 90);
            show(flow.Panel!);
            walk.See(moment, 60);
        }

        // The panels the cloud panel leads to: the transfer code, the keypad for a code and for a name, and its problems.
        walk.Reset();
        settings.Activate();
        settings.Open();
        flow.Open(save: false, settings.Node);
        walk.See("load pressed", 90);
        flow.Panel!.OnShowCode?.Invoke();
        walk.See("transfer code", 90);
        flow.CodePanel!.CloseImmediately();
        flow.Panel!.OnRename?.Invoke();
        walk.See("device name", 60);
        flow.Keypad!.CloseImmediately();
        flow.Panel!.OnLinkWithCode?.Invoke();
        walk.See("link code", 60);
        foreach (var problem in new[] { "UI_CLOUD_WRONG_CODE", "UI_CLOUD_TOO_MANY", "UI_CLOUD_INSECURE", "DISCONNECT_01" })
        {
            flow.Keypad!.ShowProblem(problem);
            walk.See(problem, 20);
        }

        walk.AssertAllFromTheTable();
    }

    /// <summary>A popup of the game screen opened as the window's --popup opens it, once the board can be aimed.</summary>
    private static bool OpenGamePopup(GameScreenHarness h, string name)
    {
        foreach (var popup in h.Stack.Popups.Reverse().ToArray())
        {
            popup.CloseImmediately();
        }

        h.Popups.CloseAll();
        if (!h.Headless.RunUntil(() => h.Session.IsAimEnabled, 900))
        {
            return false;
        }

        h.Hud.PendingPopup = name;
        return h.Headless.RunUntil(() => h.Stack.Top is not null, 120);
    }

    private static IEnumerable<Node> Shown(Node root) => root.Children.Where(c => c.Active).SelectMany(Shown).Prepend(root);

    private static List<string> ButtonsOf(Node root) =>
        [.. Shown(root).Select(n => n.GetBehaviour<UIButton>()).OfType<UIButton>().Where(b => b.Interactable && b.Node.ActiveInHierarchy).Select(b => b.Node.Name).Distinct()];

    private static void Press(Node root, string name) =>
        Shown(root).Select(n => n.GetBehaviour<UIButton>()).OfType<UIButton>().FirstOrDefault(b => b.Node.Name == name && b.Interactable)?.Press();

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryGamePopupAndWhatItsButtonsOpenDrawOnlyTableTexts(GameLanguage language)
    {
        // Little gold: the purchases that cannot be paid say so. A button may end the run (home, retry): each press
        // starts from a fresh run with the popup open.
        GameScreenHarness Fresh() => new(stage: 4, gold: 30, textCheckIn: language);
        var h = Fresh();
        var notes = new TextCheckNotes(h.Game.Loop.Services.Get<TextCheck>(), h.Headless, language);
        notes.See("game screen");
        foreach (var name in UIGameMainPanel.ScreenshotPopups)
        {
            if (!OpenGamePopup(h, name))
            {
                notes.AssertAllFromTheTable();
                h.Dispose();
                h = Fresh();
                notes = new TextCheckNotes(h.Game.Loop.Services.Get<TextCheck>(), h.Headless, language);
                Assert.True(OpenGamePopup(h, name), $"the {name} popup did not open");
            }

            notes.See(name, 60);
            foreach (var button in ButtonsOf(h.Stack.Top!.Node))
            {
                if (!OpenGamePopup(h, name))
                {
                    notes.AssertAllFromTheTable();
                    h.Dispose();
                    h = Fresh();
                    notes = new TextCheckNotes(h.Game.Loop.Services.Get<TextCheck>(), h.Headless, language);
                    Assert.True(OpenGamePopup(h, name), $"the {name} popup did not open again");
                }

                notes.See(name, 40);
                Press(h.Stack.Top!.Node, button);
                notes.See($"{name} > {button}", 120);
                if (h.Stack.Top is { } next)
                {
                    // One press further: what the popup that opened offers.
                    foreach (var inner in ButtonsOf(next.Node).Take(6))
                    {
                        Press(next.Node, inner);
                        notes.See($"{name} > {button} > {inner}", 90);
                    }
                }

                h.WatchVideo();
                notes.See($"{name} > {button}, after the video", 60);
            }
        }

        // The buttons of the screen itself: items, undo, the gold, the night look.
        foreach (var popup in h.Stack.Popups.Reverse().ToArray())
        {
            popup.CloseImmediately();
        }

        foreach (var button in ButtonsOf(h.Hud.Node))
        {
            foreach (var popup in h.Stack.Popups.Reverse().ToArray())
            {
                popup.CloseImmediately();
            }

            h.Headless.RunUntil(() => h.Session.IsAimEnabled, 900);
            Press(h.Hud.Node, button);
            notes.See($"screen > {button}", 90);
        }

        notes.AssertAllFromTheTable();
        h.Dispose();
    }

    private static bool IsShown(GameScreenHarness h, string name) => Shown(h.Headless.Scene).Any(n => n.Name == name);

    private static void AssertShown(GameScreenHarness h, string name) => Assert.True(IsShown(h, name), $"{name} is not on screen");

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheHudsMomentsDrawOnlyTableTexts(GameLanguage language)
    {
        // A volley held in flight: the speed-up sign at 8 and 12 seconds, then the undo of it.
        using (var h = new GameScreenHarness(stage: 4, textCheckIn: language, balls: 40, hold: true))
        {
            var notes = new TextCheckNotes(h.Game.Loop.Services.Get<TextCheck>(), h.Headless, language);
            h.Session.OnFireShooting(new Vector2(0.3f, 1f));
            notes.See("volley", 60);
            Assert.True(h.Headless.RunUntil(() => IsShown(h, "SpeedSign"), 60 * 10), "no speed-up sign");
            notes.See("speed up", 5);
            Assert.True(h.Headless.RunUntil(() => h.Session.World.ShootingRecord.ShootingRealElapsed >= 12f && IsShown(h, "SpeedSign"), 60 * 6), "no second speed-up sign");
            notes.See("faster", 5);
            Assert.True(h.Screen.Undo());
            h.Headless.Step();
            AssertShown(h, "UndoSign");
            notes.See("undo", 30);
            notes.AssertAllFromTheTable();
        }

        // Bricks in the warning rows, then a loss: the danger sign and the continue offer.
        using (var h = new GameScreenHarness(stage: 4, textCheckIn: language))
        {
            var notes = new TextCheckNotes(h.Game.Loop.Services.Get<TextCheck>(), h.Headless, language);
            // A stack of strong bricks from row 2 up: after one drop it stands in the warning row.
            var map = new Quarrow.Game.Tests.World.MapBuilder(13);
            for (var row = 2; row < 13; row++)
            {
                map.Put(5, row, hp: 999);
            }

            h.StartOn(map.Build());
            h.Session.OnFireShooting(new Vector2(0.05f, 1f));
            Assert.True(h.Headless.RunUntil(() => IsShown(h, "WarningSign"), 60 * 60), "no danger sign");
            notes.See("danger", 10);
            h.PlayToLoss();
            notes.See("last chance", 60);
            h.Game.LastChanceKey(false);
            notes.See("after the last chance", 120);
            notes.AssertAllFromTheTable();
        }

        // An endless run: its screen and its end.
        using (var h = new GameScreenHarness(endless: true, textCheckIn: language))
        {
            var notes = new TextCheckNotes(h.Game.Loop.Services.Get<TextCheck>(), h.Headless, language);
            notes.See("endless", 60);
            h.Session.OnFireShooting(new Vector2(0.05f, 1f));
            notes.See("endless volley", 300);
            notes.AssertAllFromTheTable();
        }
    }
}
