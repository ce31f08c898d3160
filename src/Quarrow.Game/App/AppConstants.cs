namespace Quarrow.Game;

/// <summary>Constants of the application's start-up.</summary>
public static partial class Constant
{
    /// <summary>The identity jingle played as the title appears.</summary>
    public const int AudEffID_TitleCI = 20;
}
