using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Player;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens.Editor;

namespace Quarrow.Game.Tests.Panels;

/// <summary>
/// The stage editor in the states that make or recolour its parts: open on a new stage, with bricks placed and the
/// eraser chosen, the player's stages listed with a saved one, and the file chooser on a folder with a pack.
/// </summary>
internal static class EditorStates
{
    public static List<string> Check(Func<Node, List<string>> check)
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-editor-texts-").FullName;
        try
        {
            // A returning player's data folder, where the player's own stages are kept.
            var env = new UserDataEnvironment { ResolveDataPath = name => Path.Combine(dir, name.TrimStart('/')), Preferences = new MemoryPreferenceStore() };
            var saved = PlayerSaves.Load(env);
            saved.Profile.SetLogValue("SendFirstUserStage0", 1);
            Assert.True(saved.SaveRawData());
            using var app = new AppHarness(start: false);
            var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Services: new AppServices
            {
                GameData = new DataManagerSource(app.Host.Loop.Services),
                Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
                Session = new PlayfieldGameRunner(app.Host.Loop),
                Settings = new AppSettings { CountryCode = "US" },
            }), app.Host.Loop);
            Assert.True(app.Host.RunUntil(() => game.Startup!.IsFinished, 1000));
            app.CollectDailyReward();
            var editor = app.Host.Loop.Services.Get<StageFiles>().Editor!;
            editor.Open();
            app.Host.StepFrames(2);
            var problems = check(editor.Node);

            editor.ChooseKind("BLK001");
            app.Host.Tap(editor.WorldOfCell(2, 1)!.Value);
            app.Host.Tap(editor.WorldOfCell(5, 3)!.Value);
            editor.ChooseKind(null);
            app.Host.StepFrames(2);
            problems.AddRange(check(editor.Node));

            editor.Save();
            editor.StagesPanel.Show();
            app.Host.StepFrames(2);
            Assert.NotEmpty(editor.StagesPanel.ShownIds);
            problems.AddRange(check(editor.Node));

            var folder = Directory.CreateDirectory(Path.Combine(dir, "chosen")).FullName;
            Directory.CreateDirectory(Path.Combine(folder, "packs"));
            File.WriteAllText(Path.Combine(folder, "mine" + FileChooserPanel.PackExtension), "");
            var chooser = editor.StagesPanel.Chooser;
            chooser.ChooseFile(_ => { });
            chooser.Open(folder);
            app.Host.StepFrames(2);
            Assert.Equal(["packs/", "mine" + FileChooserPanel.PackExtension], chooser.Shown);
            problems.AddRange(check(editor.Node));
            return problems;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
