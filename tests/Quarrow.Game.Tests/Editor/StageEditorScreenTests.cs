using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens.Editor;

namespace Quarrow.Game.Tests.Editor;

/// <summary>The editor screen in the whole game, worked with the pointer only.</summary>
public sealed class StageEditorScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheCreateButtonOpensTheEditorWhereAPressPlacesADragPaintsAndARightClickErases()
    {
        var env = new UserDataEnvironment { ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')), Preferences = new MemoryPreferenceStore() };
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

        app.Click(app.Registry.MainMenuPanel!.CreateBtn!);
        var editor = app.Host.Loop.Services.Get<StageFiles>().Editor!;
        Assert.True(editor.IsOpen);
        Assert.False(app.Registry.MainScreenRectFrame.Active);

        // A press on a cell places the brush's brick; a drag along a row paints every cell it crosses, as one step.
        app.Host.Tap(editor.WorldOfCell(2, 4)!.Value);
        Assert.Equal("BLK001", editor.Draft.Layout[2, 4]?.Kind);
        app.Host.PointerDown(editor.WorldOfCell(0, 1)!.Value);
        app.Host.Step();
        for (var x = 1; x <= 6; x++)
        {
            app.Host.PointerMove(editor.WorldOfCell(x, 1)!.Value);
            app.Host.Step();
        }

        app.Host.PointerUp(editor.WorldOfCell(6, 1)!.Value);
        app.Host.Step();
        Assert.All(Enumerable.Range(0, 7), x => Assert.NotNull(editor.Draft.Layout[x, 1]));

        // A right click erases; undo brings it back, then takes the whole drag back at once.
        game.SecondaryClick(app.Host.Camera.WorldToScreen(editor.WorldOfCell(3, 1)!.Value));
        app.Host.Step();
        Assert.Null(editor.Draft.Layout[3, 1]);
        game.UndoKey();
        Assert.NotNull(editor.Draft.Layout[3, 1]);
        game.UndoKey();
        Assert.All(Enumerable.Range(0, 7), x => Assert.Null(editor.Draft.Layout[x, 1]));
        game.RedoKey();
        Assert.NotNull(editor.Draft.Layout[6, 1]);

        // A wide brick at the right edge is marked with its reason, and saving is refused while it stands.
        editor.ChooseKind("BLK020");
        app.Host.Tap(editor.WorldOfCell(10, 6)!.Value);
        app.Host.Step();
        Assert.Contains(new LayoutProblem(10, 6, LayoutFault.LeavesGridSide), editor.Problems);
        editor.Save();
        Assert.Empty(app.Host.Loop.Services.Get<StageFiles>().Store!.Pack.Stages);
    }
}
