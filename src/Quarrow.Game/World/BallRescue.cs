namespace Quarrow.Game.World;

/// <summary>Why a ball was taken off its path.</summary>
public enum BallRescue
{
    /// <summary>It came back to a contact it had made since it last changed the board.</summary>
    Repeat,

    /// <summary>It changed nothing for too long.</summary>
    Idle,

    /// <summary>Turned off several times without a change, it came home.</summary>
    Home,

    /// <summary>It flew for the longest flight a ball may have and came home.</summary>
    FlightLimit,
}

/// <summary>How many balls were taken off their path, by reason.</summary>
public readonly record struct BallRescueCounts(int Repeats, int Idles, int Homes, int FlightLimits)
{
    public int Total => Repeats + Idles + Homes + FlightLimits;

    public BallRescueCounts With(BallRescue kind) => kind switch
    {
        BallRescue.Repeat => this with { Repeats = Repeats + 1 },
        BallRescue.Idle => this with { Idles = Idles + 1 },
        BallRescue.Home => this with { Homes = Homes + 1 },
        _ => this with { FlightLimits = FlightLimits + 1 },
    };

    public static BallRescueCounts operator +(BallRescueCounts a, BallRescueCounts b) =>
        new(a.Repeats + b.Repeats, a.Idles + b.Idles, a.Homes + b.Homes, a.FlightLimits + b.FlightLimits);
}
