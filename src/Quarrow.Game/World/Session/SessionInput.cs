namespace Quarrow.Game.World;

/// <summary>What a run's input did; the numbers are stored in replay files and never change meaning.</summary>
public enum SessionInputKind : byte
{
    /// <summary>A volley fired in direction (X, Y).</summary>
    Fire = 1,

    /// <summary>The guide line shown towards (X, Y), by a drag or the slider; watching shows it, the run does not change.</summary>
    Aim = 2,

    Gather = 3,

    /// <summary>The item of slot Value used.</summary>
    Item = 4,

    Undo = 5,

    /// <summary>The continue offer answered: Value 1 taken, 0 declined.</summary>
    Continue = 6,

    /// <summary>The first turn's extra balls (after their video).</summary>
    FirstChance = 7,

    /// <summary>The pause popup opened (Value 1) or closed (0): the volley's real-time clock stops while it shows.</summary>
    Pause = 8,

    /// <summary>The clock's scale set from outside the run (the pause) to X.</summary>
    TimeScale = 9,
}

/// <summary>One input the session took.</summary>
public readonly record struct SessionInput(SessionInputKind Kind, float X = 0f, float Y = 0f, int Value = 0);
