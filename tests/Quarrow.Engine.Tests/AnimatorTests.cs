/*
 * Drives a small four-state Animator with fixed time steps and checks which state is current or
 * next, how far it has played and what its clip does to the node. Panel builds a fresh animator
 * and node for each use. Most tests call Tick themselves, so the expected values follow from
 * adding up the steps; the last one lets EngineLoop do the ticking.
 */
using System.Numerics;
using Quarrow.Engine.Animation;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// States are identified by the hash of layer name, dot and state name, not by the short name
    /// given to AddState.
    /// </summary>
    private static readonly int _idle = Animator.StringToHash("Base Layer.Idle");
    private static readonly int _open = Animator.StringToHash("Base Layer.Open");
    private static readonly int _close = Animator.StringToHash("Base Layer.Close");
    private static readonly int _hidden = Animator.StringToHash("Base Layer.Hidden");

    /// <summary>
    /// The graph runs Idle to Open on the Open trigger, Open to Close on the Close trigger only
    /// while Locked is false, and Close to Hidden by itself once Close has played to its end.
    /// </summary>
    private static (Animator Animator, Node Node) Panel()
    {
        var c = new AnimatorController("Panel").AddTrigger("Open").AddTrigger("Close").AddBool("Locked");
        var layer = c.BaseLayer;
        layer.AddState("Idle", 1f, loop: true).AddTransition("Open").When("Open").Over(0.2f);
        var open = layer.AddState("Open", 0.5f).WithClip(AnimatorClips.Fade(0f, 1f));
        open.AddTransition("Close").When("Close").When("Locked", ConditionMode.IfNot).Over(0.1f);
        layer.AddState("Close", 0.4f).WithClip(AnimatorClips.Scale(Vector2.One, Vector2.Zero)).AddTransition("Hidden").AtExitTime(1f);
        layer.AddState("Hidden", 1f);
        var node = new Node("Panel");
        var animator = node.AddBehaviour(new Animator(c));
        return (animator, node);
    }

    [Fact]
    public void HashIsStableFnv1aOfTheFullPath()
    {
        // The empty text gives the FNV-1a starting value. Both constants exceed int.MaxValue, so
        // the casts need unchecked.
        Assert.Equal(unchecked((int)0x811C9DC5), Animator.StringToHash(""));
        Assert.Equal(unchecked((int)0xE40C292C), Animator.StringToHash("a"));
        Assert.NotEqual(Animator.StringToHash("Base Layer.Play_Undo"), Animator.StringToHash("Base Layer.Play_Redo"));
    }

    [Fact]
    public void TriggerStartsATransitionAndIsCurrentOrNextFollowsIt()
    {
        var (a, node) = Panel();
        Assert.Equal(_idle, a.GetCurrentStateInfo().FullPathHash);
        a.Tick(0.1f);
        Assert.False(a.IsInTransition());

        a.SetTrigger("Open");
        // The tick that starts the transition uses up the trigger but does not advance Open. The
        // next 0.1 s of its 0.5 s gives alpha 0.2, and another 0.1 s completes the 0.2 s fade at
        // normalized time 0.4.
        a.Tick(0.05f);
        Assert.True(a.IsInTransition());
        Assert.Equal(_idle, a.GetCurrentStateInfo().FullPathHash);
        Assert.Equal(_open, a.GetNextStateInfo().FullPathHash);
        Assert.True(a.IsCurrentOrNext(_open));
        // During a transition only the next state counts here, even though Idle is still reported
        // as current.
        Assert.False(a.IsCurrentOrNext(_idle));
        Assert.False(a.IsTriggerSet("Open"));

        a.Tick(0.1f);
        Assert.Equal(0.2f, node.Alpha, 4); // the next state's clip drives the node during the fade
        a.Tick(0.1f);
        Assert.False(a.IsInTransition());
        Assert.Equal(_open, a.GetCurrentStateInfo().FullPathHash);
        Assert.Equal(0.4f, a.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.True(a.GetCurrentStateInfo().IsName("Open"));
        Assert.Equal(0, a.GetNextStateInfo().FullPathHash);
    }

    [Fact]
    public void ConditionsAndExitTimeGateTransitions()
    {
        var (a, node) = Panel();
        a.Play("Open");
        a.SetBool("Locked", true);
        a.SetTrigger("Close");
        a.Tick(0.1f);
        Assert.True(a.IsCurrentOrNext(_open));
        Assert.True(a.IsTriggerSet("Close")); // kept until a transition uses it

        a.SetBool("Locked", false);
        a.Tick(0.05f);
        Assert.True(a.IsCurrentOrNext(_close));
        a.Tick(0.1f);
        Assert.Equal(_close, a.GetCurrentStateInfo().FullPathHash);

        // Close lasts 0.4 s and leaves at its end for Hidden.
        a.Tick(0.2f);
        Assert.True(a.IsCurrentOrNext(_close));
        // Close has now played 0.1 + 0.2 + 0.2 = 0.5 s, past its 0.4 s length, and the scale must
        // rest at exactly zero.
        a.Tick(0.2f);
        Assert.True(a.IsCurrentOrNext(_hidden));
        Assert.Equal(Vector2.Zero, node.LocalScale);
    }

    [Fact]
    public void ResetTriggerCancelsAPendingTriggerAndPlayJumps()
    {
        var (a, _) = Panel();
        a.SetTrigger("Open");
        a.ResetTrigger("Open");
        a.Tick(0.1f);
        Assert.True(a.IsCurrentOrNext(_idle));
        // Play accepts the full path as well as the short name, and its start point of 0.5 is
        // visible without a tick.
        a.Play("Base Layer.Hidden", 0, 0.5f);
        Assert.Equal(_hidden, a.GetCurrentStateInfo().FullPathHash);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void LoopDrivesTheAnimatorInGameOrRealTime()
    {
        var loop = EngineLoop.Create();
        var (a, node) = Panel();
        var (b, other) = Panel();
        b.UseUnscaledTime = true;
        loop.Scene.AddChild(node);
        loop.Scene.AddChild(other);
        a.Play("Open");
        b.Play("Open");
        // A stopped game clock must freeze a at 0, while b runs on real time: 0.25 s of a 0.5 s
        // state is 0.5.
        loop.Clock.TimeScale = 0f;
        loop.Frame(0.25);
        Assert.Equal(0f, a.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(0.5f, b.GetCurrentStateInfo().NormalizedTime, 4);
    }
}
