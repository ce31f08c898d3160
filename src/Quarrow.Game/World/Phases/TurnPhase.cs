namespace Quarrow.Game.World;

/// <summary>
/// One phase of the turn cycle: it owns its record (read by views and tools through a read-only view), does its
/// entry work and its per-tick step, and names the phase it hands over to. The world keeps the board and runs
/// the phase whose state it is in.
/// </summary>
public abstract class TurnPhase
{
    private protected TurnPhase(QuarrowWorld world)
    {
        World = world;
    }

    /// <summary>The state value of this phase.</summary>
    public abstract QuarrowWorld.State State { get; }

    private protected QuarrowWorld World { get; }

    /// <summary>The phase's work on one tick of the world, with the tick's delta time.</summary>
    internal virtual void Step(float dt)
    {
    }
}
