/*
 * Presses the back key in the title, main and game states and checks which panel opens or closes.
 * InState brings a started app to the wanted state; the tests then press back through the host and
 * read the popup stack, the panels and the clock. The input blocker takes precedence over both
 * screens' reactions.
 */
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.App;

public sealed class BackKeyTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. Game is reached by clicking the
    /// first stage button, so start-up has to finish in Main first.
    /// </summary>
    private static AppHarness InState(SceneState state)
    {
        var app = new AppHarness();
        app.RunStartUp();
        if (state == SceneState.Game)
        {
            app.Click(app.Registry.TheUIMainMenuPanel!.StageButton(0).SelectBtn);
        }

        Assert.Equal(state, app.State);
        return app;
    }

    [Theory]
    [InlineData(SceneState.Main)]
    [InlineData(SceneState.Game)]
    public void BackDoesNothingWhileTheBlockerIsUp(SceneState state)
    {
        using var app = InState(state);
        app.App.SetPreventEmpty(true);
        app.Host.PressBack();
        Assert.Empty(app.Popups.Popups);
        Assert.False(app.Registry.TheUIExitPanel!.Node.Active);
        Assert.False(app.Registry.TheUIGamePausePopupPanel!.Node.Active);
        Assert.Equal(state, app.State);

        app.App.SetPreventEmpty(false);
        // The same press now opens one popup, which shows that the earlier silence came from the
        // blocker.
        app.Host.PressBack();
        Assert.Single(app.Popups.Popups);
    }

    [Fact]
    public void BackInMainOpensTheExitPanelThenClosesIt()
    {
        using var app = InState(SceneState.Main);
        var quit = 0;
        app.App.QuitRequested += () => quit++;
        app.Host.PressBack();
        var exit = app.Registry.TheUIExitPanel!;
        Assert.True(exit.Node.Active);
        Assert.Same(exit, app.Popups.Top);
        app.Host.PressBack();
        Assert.False(exit.Node.Active);
        Assert.Empty(app.Popups.Popups);

        // The third press opens the panel again, and the input hold has to run out before its
        // button accepts a click.
        app.Host.PressBack();
        app.WaitOutInputHold();
        app.Click(exit.YesButton);
        Assert.Equal(1, quit);
    }

    [Fact]
    public void BackInGamePausesThenResumes()
    {
        using var app = InState(SceneState.Game);
        app.Host.PressBack();
        var pause = app.Registry.TheUIGamePausePopupPanel!;
        Assert.True(pause.Node.Active);
        app.Host.PressBack();
        Assert.False(pause.Node.Active);
        Assert.Equal(SceneState.Game, app.State);
        Assert.Equal(1f, app.Host.Loop.Clock.TimeScale);
    }

    [Fact]
    public void BackOnTheTitleDoesNothing()
    {
        using var app = new AppHarness();
        app.Host.StepFrames(3);
        app.Host.PressBack();
        Assert.Equal(SceneState.Title, app.State);
        Assert.Empty(app.Popups.Popups);
    }
}
