using System.Runtime.CompilerServices;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The run's check that every drawn text came from the text table. While it is on, the run's
/// <see cref="Localization"/> marks each string it hands out (a looked-up text, a formatted one); every text the
/// frame draws is then either such a string, a number (digits, signs, a multiplier's x), the brand name or one of
/// <see cref="Allowed"/>, or it is recorded in <see cref="Found"/> and logged once. Marks follow the string object,
/// not its words: a table text glued to something else outside the table is a new string and is reported.
/// <code>
///   var check = TextCheck.TurnOn(loop);   // or the desktop's --text-check
///   ... play ...
///   check.Found                           // the texts drawn that the table did not make
/// </code>
/// </summary>
public sealed class TextCheck : ITextDrawWatch
{
    /// <summary>The game's name is its own in every language.</summary>
    public const string BrandName = "Quarrow";

    private static readonly object Marked = new();

    private readonly ConditionalWeakTable<string, object> _fromTable = [];
    private readonly HashSet<string> _seen = [];
    private readonly List<string> _found = [];

    /// <summary>Texts that are the same in every language (beyond numbers and the brand name).</summary>
    public HashSet<string> Allowed { get; } = new(StringComparer.Ordinal);

    /// <summary>Every drawn text that did not come from the table, in the order first drawn.</summary>
    public IReadOnlyList<string> Found
    {
        get
        {
            lock (_found)
            {
                return [.. _found];
            }
        }
    }

    /// <summary>Turns the check on for the run of <paramref name="loop"/>: its texts mark what they hand out and its frames are watched.</summary>
    public static TextCheck TurnOn(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var check = loop.Services.TryGet<TextCheck>() ?? loop.Services.Register(new TextCheck());
        loop.Services.Get<Localization>().Check = check;
        loop.TextWatch = check;
        return check;
    }

    /// <summary>Forgets what was found so far (a test looks at one screen at a time).</summary>
    public void Clear()
    {
        lock (_found)
        {
            _found.Clear();
            _seen.Clear();
        }
    }

    /// <summary>Records that <paramref name="text"/> came out of the text table.</summary>
    public void Mark(string text)
    {
        if (text.Length > 0)
        {
            _fromTable.AddOrUpdate(text, Marked);
        }
    }

    public bool IsFromTable(string text) => _fromTable.TryGetValue(text, out _);

    /// <summary>True when <paramref name="text"/> may be drawn: from the table, a number, the brand name or allowed.</summary>
    public bool Passes(string text) =>
        text.Length == 0 || IsFromTable(text) || IsNumber(text) || text == BrandName || Allowed.Contains(text);

    public void Drawn(in TextDraw draw)
    {
        var text = draw.Text;
        if (Passes(text))
        {
            return;
        }

        lock (_found)
        {
            if (!_seen.Add(text))
            {
                return;
            }

            _found.Add(text);
        }

        Log.Warning($"text check: \"{text}\" is not from the text table");
    }

    /// <summary>No letters, except one multiplication x next to the figures ("x3", "2x").</summary>
    public static bool IsNumber(string text)
    {
        var letters = 0;
        foreach (var c in text)
        {
            if (char.IsLetter(c))
            {
                if (c is not ('x' or 'X') || ++letters > 1)
                {
                    return false;
                }
            }
        }

        return letters == 0 || text.Any(char.IsDigit);
    }
}
