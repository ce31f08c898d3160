/*
 * Checks the stack of open popups: its order, closing, destroyed popups, the back key, popups made
 * from templates and the input holds around them. Make puts a popup on a bare node, and its Open
 * and Close then change app.Popups, whose order, events and logged errors the tests compare. Tests
 * of the stack alone use a harness that is not started. Those that need the back key, the exit
 * panel or the popup root call RunStartUp first, and wait out the input hold that opening brings
 * before pressing back.
 */
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

public sealed class PopupStackTests
{
    /// <summary>
    /// The node joins the parent before the popup is added to it, so the popup is created inside
    /// the scene and not on a loose node.
    /// </summary>
    private static T Make<T>(Node parent, string name, bool active = true)
        where T : UIPopup, new()
    {
        var node = parent.AddChild(new Node(name) { Active = active });
        return node.AddBehaviour(new T());
    }

    /// <summary>
    /// The stack lists its popups with the newest last, so it is reversed to read from the top. A
    /// popup without a node is written as "?".
    /// </summary>
    private static string TopFirst(AppHarness app) => string.Join(",", app.Popups.Popups.Reverse().Select(p => p.Node?.Name ?? "?"));

    /// <summary>
    /// Opening A again moves it and does not add it twice: A, B, C becomes B, C, A from the bottom
    /// up. The Opened event still fires for the fourth call.
    /// </summary>
    [Fact]
    public void ReopeningMovesAPopupToTheTop()
    {
        using var app = new AppHarness(start: false);
        var root = app.Host.Scene;
        var a = Make<UIPopupPanel>(root, "A");
        var b = Make<UIPopupPanel>(root, "B");
        var c = Make<UIPopupPanel>(root, "C");
        var opened = new List<string>();
        app.Popups.Opened.AddListener(p => opened.Add(p.Node.Name));
        a.Open();
        b.Open();
        c.Open();
        a.Open();
        Assert.Equal("A,C,B", TopFirst(app));
        Assert.Equal(["A", "B", "C", "A"], opened);
    }

    [Fact]
    public void ClosingFromTheMiddleKeepsTheOthersInOrder()
    {
        using var app = new AppHarness(start: false);
        var root = app.Host.Scene;
        var a = Make<UIPopupPanel>(root, "A");
        var b = Make<UIPopupPanel>(root, "B");
        var c = Make<UIPopupPanel>(root, "C");
        a.Open();
        b.Open();
        c.Open();
        Assert.True(b.Close());
        Assert.Equal("C,A", TopFirst(app));
        Assert.False(b.Node.Active);
    }

    /// <summary>
    /// B was never opened and the stack holds only A, so the search fails and logs one error. A
    /// must stay where it is.
    /// </summary>
    [Fact]
    public void ClosingAPopupNotInTheStackLogsAndStillTellsListeners()
    {
        using var app = new AppHarness(start: false);
        var root = app.Host.Scene;
        var a = Make<UIPopupPanel>(root, "A");
        var b = Make<UIPopupPanel>(root, "B");
        a.Open();
        var closed = new List<string>();
        app.Popups.Closed.AddListener(p => closed.Add(p.Node.Name));
        b.Close();
        Assert.Equal(1, app.ErrorCount("if(null != foundPopup)"));
        Assert.Equal(["B"], closed);
        Assert.Equal("A", TopFirst(app));

        // An empty stack has nothing to search: no error, the listeners still hear of it.
        a.Close();
        // The second close finds the stack empty, which is why "A" is heard twice while the error
        // count stays at one.
        a.Close();
        Assert.Equal(1, app.ErrorCount("if(null != foundPopup)"));
        Assert.Equal(["B", "A", "A"], closed);
    }

    [Fact]
    public void DestroyedPopupsAreCleanedFromTheTopOneErrorEach()
    {
        using var app = new AppHarness(start: false);
        var root = app.Host.Scene;
        var a = Make<UIPopupPanel>(root, "A");
        var b = Make<UIPopupPanel>(root, "B");
        var c = Make<UIPopupPanel>(root, "C");
        a.Open();
        b.Open();
        c.Open();
        b.Node.Destroy();
        c.Node.Destroy();
        // Destroying a node does not take its popup out of the stack. The dead entries stay until
        // the next close finds them.
        Assert.Equal(3, app.Popups.Popups.Count);
        // Closing A first clears C and then B from above it, one error each, and then removes A
        // itself, which leaves two errors and an empty stack.
        Assert.True(a.Close());
        Assert.Equal(2, app.ErrorCount("while (null == lastPopup)"));
        Assert.Empty(app.Popups.Popups);

        // Closing what is already gone is no crash and no further noise.
        Assert.True(c.Close());
        Assert.True(c.CloseImmediately());
        Assert.Equal(2, app.ErrorCount("while (null == lastPopup)"));
    }

    /// <summary>
    /// Closing destroys a template popup. After that Close still returns true but raises no second
    /// event, and Open does not put it back on the stack.
    /// </summary>
    [Fact]
    public void TemplatePopupClosedTwiceIsDestroyedOnce()
    {
        using var app = new AppHarness(start: false);
        var popup = Make<UITemplatePopup>(app.Host.Scene, "T");
        var closed = 0;
        app.Popups.Closed.AddListener(_ => closed++);
        popup.Open();
        Assert.True(popup.Close());
        Assert.True(popup.IsDestroyed);
        Assert.True(popup.Close());
        popup.Open();
        Assert.Equal(1, closed);
        Assert.Empty(app.Popups.Popups);
    }

    [Fact]
    public void ALockedTemplatePopupIgnoresTheBackKey()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var popup = Make<UITemplatePopup>(app.Registry.PopupRootRTTrans, "Locked");
        popup.Open();
        popup.isCloseLock = true;
        // Opening holds input for a while. Without this wait the back press could be dropped by
        // the hold, and the test would pass without trying the lock.
        app.WaitOutInputHold();
        app.Host.PressBack();
        Assert.False(popup.IsDestroyed);
        Assert.Same(popup, app.Popups.Top);
        // The press must stop at the locked popup and not go on to bring up the exit panel.
        Assert.False(app.Registry.TheUIExitPanel!.Node.Active);

        popup.isCloseLock = false;
        app.Host.PressBack();
        Assert.True(popup.IsDestroyed);
        Assert.Empty(app.Popups.Popups);
    }

    [Fact]
    public void BackKeySkipsADestroyedTopPopup()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var exit = app.Registry.TheUIExitPanel!;
        exit.Activate();
        exit.Open();
        var gone = Make<UITemplatePopup>(app.Registry.PopupRootRTTrans, "Gone");
        gone.Open();
        // Leaves a dead popup above the open exit panel. One back press has to pass over it and
        // close the panel beneath.
        gone.Node.Destroy();
        app.WaitOutInputHold();
        app.Host.PressBack();
        Assert.False(exit.Node.Active);
        Assert.Empty(app.Popups.Popups);
    }

    [Fact]
    public void AScenePopupPlaysItsEntranceOnEveryOpen()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var exit = app.Registry.TheUIExitPanel!;
        var body = exit.Node.FindChild("Body")!;
        // The second round catches an entrance that plays only the first time. The body must be
        // part faded one frame after opening and fully shown once the hold has ended.
        for (var round = 0; round < 2; round++)
        {
            exit.Activate();
            exit.Open();
            app.Host.Step();
            Assert.InRange(body.Alpha, 0f, 0.99f);
            app.WaitOutInputHold();
            Assert.Equal(1f, body.Alpha);
            exit.Close();
        }
    }

    /// <summary>
    /// A null action is an error in the caller: it is logged once, the exception is thrown, and the
    /// popup is destroyed so that none is left half set up.
    /// </summary>
    [Fact]
    public void InitActionIsRequired()
    {
        using var app = new AppHarness(start: false);
        var popup = Make<UITemplatePopup>(app.Host.Scene, "T");
        Assert.Throws<ArgumentNullException>(() => popup.Open(null!));
        Assert.Equal(1, app.ErrorCount("if(null == initAction)"));
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void TemplatePopupsOpenFromResourcesUnderThePopupRoot()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var services = app.Host.Loop.Services;
        services.Get<Resources>().RegisterTemplate("Popup/UITemplatePopup", () =>
        {
            var node = new Node("FromTemplate");
            node.AddBehaviour(new UITemplatePopup());
            return node;
        });
        UITemplatePopup? got = null;
        var inits = 0;
        UIPopup.OpenTemplatePopup(app.Host.Loop, "UITemplatePopup", p =>
        {
            inits++;
            got = p;
            p.Open(_ => { });
        });
        // No template has this name, so its callback must not run. If it did, inits would reach 2.
        UIPopup.OpenPopup<UITemplatePopup>(app.Host.Loop, "Missing", _ => inits++);
        // Loading takes frames, so nothing may have been created by the time the call returns.
        Assert.Null(got);
        app.Host.StepFrames(3);
        Assert.Equal(1, inits);
        Assert.NotNull(got);
        Assert.Same(app.Registry.PopupRootRTTrans, got!.Node.Parent);
        Assert.Same(got, app.Popups.Top);
        // Both requests, the missing one included, must have left the loader's count.
        Assert.Equal(0, services.Get<ResourceAsyncLoader>().AsyncCount);
    }

    [Fact]
    public void OverlappingInputHoldsEachEndOnTheirOwn()
    {
        using var app = new AppHarness(start: false);
        var input = app.Host.Loop.Input;
        var a = Make<UIPopupPanel>(app.Host.Scene, "A");
        a.Open();
        // Lets the hold from opening A run out, so that only the two holds made below are
        // measured.
        app.Host.StepSeconds(0.3);
        var release = UIInputBlock.BlockUntilReleased(app.Host.Loop);
        UIInputBlock.BlockFor(app.Host.Loop, 0.5f);
        app.Host.StepSeconds(0.3);
        Assert.True(input.IsBlocked);
        // Only the first release returns true. The timed hold has 0.5 - 0.3 = 0.2 seconds left, so
        // input stays blocked until the next 0.3 seconds have passed.
        Assert.True(release());
        Assert.False(release());
        Assert.True(input.IsBlocked);
        app.Host.StepSeconds(0.3);
        Assert.False(input.IsBlocked);
    }
}
