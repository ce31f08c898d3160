namespace Quarrow.Game.Data;

/// <summary>The font families of the game's labels (the desktop maps them to files in its font manifest).</summary>
public static class GameFonts
{
    public const string Regular = "regular";
    public const string Bold = "bold";

    /// <summary>The title face: large names and headings only.</summary>
    public const string Display = "display";
}
