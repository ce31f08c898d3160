/*
 * Runs toasts, animator waits and resource loads inside an app harness, moving time on by stepping
 * frames, so no test waits for real time. The toast tests go through start-up first, then compare
 * the list of live toasts with the number of instances taken from the pool, since the two must
 * agree. The wait tests skip start-up and run the coroutines as tasks over small animators built
 * by a helper. The loader test takes its services from the same unstarted app.
 */
using System.Collections;
using Quarrow.Engine;
using Quarrow.Engine.Animation;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.Panels;

public sealed class ToastAndWaitTests
{
    /// <summary>
    /// The result is taken as non-null, so a call that shows no toast fails at the first use of the
    /// result.
    /// </summary>
    private static UICommonNotification Toast(AppHarness app, string text, float period = 2.5f) =>
        UIMainMenuPanel.ShowNotifyMessage(app.Registry, text, Engine.Rendering.Color32.White, period)!;

    /// <summary>
    /// Three toasts fit at once. Each newer toast lifts the older ones by one slot, so the first of
    /// three aims at two slot heights. The fourth drops "one" from the list within the same call,
    /// before a frame is stepped.
    /// </summary>
    [Fact]
    public void AFourthToastClosesTheOldestFirst()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var first = Toast(app, "one");
        Toast(app, "two");
        Toast(app, "three");
        Assert.Equal(2 * UICommonNotification.SlotHeight, first.targetOffsetY);
        Toast(app, "four");
        Assert.Equal(["two", "three", "four"], app.Toasts.AllNotify.Select(t => t.Text.Text));
        Assert.Equal(3, app.Registry.UICommonNotificationPool!.CountTaken);
    }

    [Fact]
    public void AToastClosingRemovesItselfNotTheHead()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        Toast(app, "one");
        var middle = Toast(app, "two");
        Toast(app, "three");
        middle.Close();
        // A second close must do nothing: a second return to the pool would make the taken count
        // below 1 instead of 2.
        middle.Close();
        Assert.Equal(["one", "three"], app.Toasts.AllNotify.Select(t => t.Text.Text));
        Assert.Equal(2, app.Registry.UICommonNotificationPool!.CountTaken);
    }

    /// <summary>
    /// The show period does not include the closing: at 2.5 s the toast is still listed, and by 3.1
    /// s it has left the list and its node is inactive.
    /// </summary>
    [Fact]
    public void AToastLivesItsShowPeriodThenGoesBackToThePool()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var toast = Toast(app, "COMMON_40", 2.5f);
        app.Host.StepSeconds(2.5);
        Assert.Single(app.Toasts.AllNotify);
        app.Host.StepSeconds(0.6);
        Assert.Empty(app.Toasts.AllNotify);
        Assert.False(toast.Node.Active);
        Assert.Equal(0, app.Registry.UICommonNotificationPool!.CountTaken);
    }

    [Fact]
    public void AToastWhoseAnimationNeverArrivesStillCloses()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var toast = Toast(app, "stuck", 0.5f);

        // Knock the animator out of its path: "OpenPopup" is never reached.
        toast.TheAnimator.ResetTrigger(UIPanel.OpenTrigger);
        toast.TheAnimator.Play("Hidden");
        // Covers two full default timeouts plus one second, which leaves room for the 0.5 s show
        // period.
        app.Host.StepSeconds((2 * AnimatorWait.DefaultTimeoutSeconds) + 1);
        Assert.Empty(app.Toasts.AllNotify);
    }

    [Fact]
    public void ADestroyedToastLeavesTheList()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        Toast(app, "one");
        var two = Toast(app, "two");
        // Destroying the node bypasses Close, yet the list must drop the entry at once; a stale
        // one would count towards the limit of three.
        two.Node.Destroy();
        Assert.Equal(["one"], app.Toasts.AllNotify.Select(t => t.Text.Text));
        Toast(app, "three");
        Assert.Equal(2, app.Toasts.AllNotify.Count);
    }

    /// <summary>
    /// Builds an animator that loops in Idle until "Go" is set, then enters the 0.5 s state Play,
    /// which has no transition out.
    /// </summary>
    private static Animator Looping(Node parent)
    {
        var controller = new AnimatorController("Test").AddTrigger("Go");
        controller.BaseLayer.AddState("Idle", 1f, loop: true).AddTransition("Play").When("Go");
        controller.BaseLayer.AddState("Play", 0.5f);
        return parent.AddChild(new Node("Anim")).AddBehaviour(new Animator(controller));
    }

    public static TheoryData<string> Waits => new() { "while", "until" };

    /// <summary>
    /// "Go" is not set here, so Idle is not left and Play is not entered. Only the 1 s timeout can
    /// end either wait: running at 0.9 s, over at 1.1 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsOnAStateEndByTheTimeoutWhenItNeverComes(string kind)
    {
        using var app = new AppHarness(start: false);
        var animator = Looping(app.Host.Scene);
        IEnumerator wait = kind == "while"
            ? AnimatorWait.WhileState(app.Host.Loop.Clock, animator, "Base Layer.Idle", 1f)
            : AnimatorWait.UntilStateEnds(app.Host.Loop.Clock, animator, "Base Layer.Play", 1f);
        var task = app.Host.Loop.Tasks.Start(wait);
        app.Host.StepSeconds(0.9);
        Assert.True(task.IsRunning);
        app.Host.StepSeconds(0.2);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void WaitsEndWhenTheStatePlaysOutOrTheAnimatorGoes()
    {
        using var app = new AppHarness(start: false);
        var animator = Looping(app.Host.Scene);
        // The 10 s timeouts lie far beyond the time stepped here, so a wait that ends has seen its
        // state change.
        var until = app.Host.Loop.Tasks.Start(AnimatorWait.UntilStateEnds(app.Host.Loop.Clock, animator, "Base Layer.Play", 10f));
        var whileIdle = app.Host.Loop.Tasks.Start(AnimatorWait.WhileState(app.Host.Loop.Clock, animator, "Base Layer.Idle", 10f));
        animator.SetTrigger("Go");
        app.Host.StepFrames(2);
        Assert.False(whileIdle.IsRunning);
        Assert.True(until.IsRunning);
        // Play lasts 0.5 s, so 0.6 s carries it past its end.
        app.Host.StepSeconds(0.6);
        Assert.False(until.IsRunning);

        var other = Looping(app.Host.Scene);
        var gone = app.Host.Loop.Tasks.Start(AnimatorWait.WhileState(app.Host.Loop.Clock, other, "Base Layer.Idle", 10f));
        other.Node.Destroy();
        app.Host.Step();
        Assert.False(gone.IsRunning);
    }

    /// <summary>
    /// Callbacks arrive in the order of registration, once per load. A name that was not registered
    /// still completes, with a null result, so the loader's count returns to zero.
    /// </summary>
    [Fact]
    public void ResourceLoadsCompleteOnceInTheFirstFrameTheyAreDone()
    {
        using var app = new AppHarness(start: false);
        var resources = app.Host.Loop.Services.Get<Resources>();
        var loader = app.Host.Loop.Services.Get<ResourceAsyncLoader>();
        resources.RegisterPicture("Icon/Ball", "ball/BAL001");
        var calls = new List<object?>();
        loader.RegistLoader(resources.LoadAsync("Icon/Ball"), r => calls.Add(r.Result));
        loader.RegistLoader(resources.LoadAsync("Icon/None"), r => calls.Add(r.Result));
        Assert.Equal(2, loader.AsyncCount);
        app.Host.StepFrames(4);
        Assert.Equal([new Picture("ball/BAL001"), null], calls);
        Assert.Equal(0, loader.AsyncCount);
    }
}
