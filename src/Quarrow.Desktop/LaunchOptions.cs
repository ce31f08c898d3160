/*
 * Turns the argument list into one checked set of start-up choices, or into an error text for the
 * user. TryParse walks the arguments once, filling a new LaunchOptions through private setters;
 * options that require a value get it from TakeValue, which also moves the loop index on. ParseTap
 * and TryParseSize take apart the two compound values. Once the loop is over, the combinations are
 * checked, then the screenshot's folder on disk. A caller gets either an object that passed all of
 * this and a null error, or null and a message, so half-filled options never get out.
 */
using System.Globalization;

namespace Quarrow.Desktop;

/// <summary>The command line of the game. Parsing never throws: a bad line gives an error text for the usage message.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// The default size has the shape of the 720x1280 canvas that --tap counts in, at three
    /// quarters of its size. The usage text spells out 540x960 by hand, so a change here has to be
    /// made there too.
    /// </summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>
    /// Plain text with nothing filled in from the code: defaults, the popup names and the language
    /// list have to be kept in step with TryParse by hand.
    /// </summary>
    public const string Usage =
        """
        Usage: Quarrow [options]

          --screenshot FILE   save the window's picture as a PNG after --frames frames, then exit
          --frames N          frames to draw before the screenshot (default 30); with --bench alone, close after N frames
                              (with --hold, after N frames measured once the volley is in flight)
          --data-dir DIR      keep saves, preferences, log and cache under DIR
          --seed N            seed of the random source (default: from the clock)
          --window WxH        start with a window of W x H pixels (default: as the last run left it, first 540x960);
                              F11 or the settings' switch turns full screen on and off
          --stage N           open stage N of the shipped stage table (0 is the first) instead of the title
          --balls N           with --stage: play with N balls instead of the stage's own count
          --aim DEGREES       with --stage or --endless: fire every volley by itself, DEGREES from straight up (negative: left)
          --night             with --stage or --endless: the Night look instead of Day
          --endless           start an endless run instead of the title
          --editor [FILE]     open the stage editor once the main screen shows (on the first stage of the pack FILE)
          --popup NAME        with --stage or --endless: open a game popup once the board is ready (pause, itemshop,
                              lastchance, failure, success, endless, reward, itemhelp), for screenshots
          --hold              with --stage and --bench: balls bounce off the floor and bricks take no damage: a whole volley stays in flight over a full board
          --bench             print the measured frame rate when the window closes
          --uncapped          with --bench: no fixed 70 fps step and no vertical sync, as fast as it goes
          --menu-tour DIR     show the main screen and the settings in each of the 14 languages, save them as
                              DIR/main-LANG.png and DIR/settings-LANG.png, then exit (1 if a glyph was missing)
          --scroll            with --bench: scroll the stage list up and down at full speed all along
          --text-sample LANG  show sample texts of language LANG (en, ja, ko, zhs, zht, fr, pt, de, es,
                              ru, it, th, id, vi) in its font and six text styles, or of all 14 (all)
          --replay FILE       watch a replay file in the window (pause, x1, x2, x4, skip to the end)
          --verify            with --replay: play it headless as fast as it goes and exit 0 when every turn's board
                              matches the recording, 1 when one differs (the first such turn is named), 2 when the
                              file cannot be used (damaged, another replay version, other tables or maps)
          --text-check        log every drawn text that did not come from the text table (numbers and the
                              game's name aside), and list them when the window closes
          --tap X,Y@FRAME     press and release at canvas pixel X,Y (of the 720x1280 canvas) on frame FRAME; may be repeated
          --help              show this text
        """;

    /// <summary>
    /// Kept as it was typed, so a relative path still depends on the current directory when it is
    /// used. Null means no screenshot.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// From 1 to 1000000. The 30 stands when --frames is absent; FramesGiven tells that apart from
    /// a typed 30.
    /// </summary>
    public int Frames { get; private set; } = 30;

    /// <summary>Scripted presses: a canvas pixel and the frame on which it is pressed (released two frames later).</summary>
    public List<(float X, float Y, int Frame)> Taps { get; } = [];

    /// <summary>--frames was given: with --bench and no screenshot the window closes after that many frames.</summary>
    public bool FramesGiven { get; private set; }

    /// <summary>
    /// Null when not given. The folder's existence is not looked at during parsing, unlike the
    /// screenshot's.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null rather than 0 means "not given", because 0 is a seed the user may ask for.
    /// </summary>
    public uint? Seed { get; private set; }

    /// <summary>
    /// From 64 to 8192 when it comes from --window, like the height. WindowGiven says whether the
    /// pair was asked for or is just the default.
    /// </summary>
    public int WindowWidth { get; private set; } = DefaultWindowWidth;

    public int WindowHeight { get; private set; } = DefaultWindowHeight;

    /// <summary>
    /// --hold, --scroll and --uncapped are refused without it, and it lets --frames stand without a
    /// screenshot. It also turns RemembersWindow off.
    /// </summary>
    public bool Bench { get; private set; }

    /// <summary>--menu-tour DIR: where the pictures of the main screen and the settings in every language go.</summary>
    public string? MenuTour { get; private set; }

    /// <summary>--scroll: the bench flings the stage list up and down all along.</summary>
    public bool Scroll { get; private set; }

    /// <summary>
    /// Null means no stage was asked for; 0 is the first stage, so test for null and not for zero.
    /// Parsing only caps the number at 100000 and does not compare it with the stage table.
    /// </summary>
    public int? Stage { get; private set; }

    public bool Night { get; private set; }

    /// <summary>A game popup to open once the board is ready (for screenshots), or null.</summary>
    public string? Popup { get; private set; }

    public bool Hold { get; private set; }

    /// <summary>--uncapped: frames follow each other as fast as they can (no fixed step, no vertical sync).</summary>
    public bool Uncapped { get; private set; }

    /// <summary>
    /// From 1 to 5000, and only ever set in a successful result together with Stage; an endless run
    /// does not accept it.
    /// </summary>
    public int? Balls { get; private set; }

    /// <summary>
    /// From -85 to 85, where 0 is straight up and a real aim. Null is what means that no angle was
    /// given.
    /// </summary>
    public float? AimDegrees { get; private set; }

    /// <summary>The language keyword (or "all") whose sample texts replace the game's screen.</summary>
    public string? TextSample { get; private set; }

    public bool Endless { get; private set; }

    /// <summary>--editor: the stage editor opens on the main screen.</summary>
    public bool Editor { get; private set; }

    /// <summary>--editor FILE: the pack whose first stage the editor opens on.</summary>
    public string? EditorFile { get; private set; }
    /// <summary>--window was given: its size wins over the one the last run left.</summary>
    public bool WindowGiven { get; private set; }

    /// <summary>
    /// The window opens as the last run left it and is kept for the next one; screenshots, the menu tour, the
    /// measurements and the text samples always get the window they ask for and leave the kept one alone.
    /// </summary>
    public bool RemembersWindow => ScreenshotPath is null && MenuTour is null && !Bench && TextSample is null;

    /// <summary>--text-check: every drawn text that is not the text table's is logged.</summary>
    public bool TextCheck { get; private set; }

    /// <summary>
    /// Does not end the parsing: "--help --nonsense" still fails on the second argument, so Help
    /// can be read only when the whole line is good.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>A replay file to watch (or, with <see cref="Verify"/>, to check).</summary>
    public string? Replay { get; private set; }

    public bool Verify { get; private set; }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says which one is wrong.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        // Filled step by step but returned only at the very end; a failure returns null and drops
        // what was set so far.
        var o = new LaunchOptions();
        error = null;
        var framesGiven = false;
        // The index also moves inside the body, where TakeValue and --editor step over an argument
        // they used as a value. Without that the value would come round again as an argument of
        // its own.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Null means no value was attached with "="; an empty string means "--name=" was
            // typed. TakeValue treats the two differently.
            string? value = null;
            // Only the first "=" splits, so "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b". An argument without the leading "--" stays whole, even with "=" in it.
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o.Help = true;
                    break;
                case "--endless":
                    o.Endless = true;
                    break;
                case "--verify":
                    o.Verify = true;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    o.Replay = value;
                    break;
                case "--editor":
                    o.Editor = true;
                    // The file is optional, so TakeValue, which insists on a value, does not fit
                    // here. "--editor FILE" uses up both arguments, while "--editor --night"
                    // leaves the second for the next round.
                    if (value is not null)
                    {
                        o.EditorFile = value;
                    }
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.EditorFile = args[++i];
                    }

                    break;
                case "--bench":
                    o.Bench = true;
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--scroll":
                    o.Scroll = true;
                    break;
                case "--text-check":
                    o.TextCheck = true;
                    break;
                case "--menu-tour":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    o.MenuTour = value;
                    break;
                case "--night":
                    o.Night = true;
                    break;
                case "--popup":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // The panel's own list decides and also fills the message, so a name added
                    // there is accepted here without a change.
                    if (!Quarrow.Game.UI.Screens.Game.UIGameMainPanel.ScreenshotPopups.Contains(value))
                    {
                        error = $"--popup must be one of {string.Join(", ", Quarrow.Game.UI.Screens.Game.UIGameMainPanel.ScreenshotPopups)}";
                        return null;
                    }

                    o.Popup = value;
                    break;
                case "--hold":
                    o.Hold = true;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    o.ScreenshotPath = value;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    o.DataDir = value;
                    break;
                case "--tap":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // TakeValue returned true, so the value is not null. Repeated --tap options
                    // add up in the order typed, whereas repeating a single-value option replaces
                    // the earlier value.
                    if (ParseTap(value!) is not { } tap)
                    {
                        error = $"--tap needs X,Y@FRAME (canvas pixels 0-720 and 0-1280, a frame from 0), not \"{value}\"";
                        return null;
                    }

                    o.Taps.Add(tap);
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // NumberStyles.None takes digits alone: a sign, a space or a thousands
                    // separator fails, as does a number too big for an int. The invariant culture
                    // keeps the result the same on every machine.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1 || frames > 1_000_000)
                    {
                        error = $"--frames needs a whole number from 1 to 1000000, not \"{value}\"";
                        return null;
                    }

                    o.Frames = frames;
                    framesGiven = true;
                    o.FramesGiven = true;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // The type is the range check: 4294967296 does not fit a uint and fails to
                    // parse.
                    if (!uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number from 0 to 4294967295, not \"{value}\"";
                        return null;
                    }

                    o.Seed = seed;
                    break;
                case "--stage":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // No test for negatives is needed, because NumberStyles.None already refuses
                    // the minus sign.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var stage) || stage > 100_000)
                    {
                        error = $"--stage needs a stage number from 0, not \"{value}\"";
                        return null;
                    }

                    o.Stage = stage;
                    break;
                case "--balls":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var balls) || balls < 1 || balls > 5000)
                    {
                        error = $"--balls needs a whole number from 1 to 5000, not \"{value}\"";
                        return null;
                    }

                    o.Balls = balls;
                    break;
                case "--aim":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // NumberStyles.Float allows a sign, a decimal point and an exponent, so
                    // "-12.5" passes. The IsFinite test is needed for NaN, which is neither below
                    // -85 nor above 85 and would slip through the range.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var aim) || !float.IsFinite(aim) || aim < -85f || aim > 85f)
                    {
                        error = $"--aim needs an angle from -85 to 85 degrees, not \"{value}\"";
                        return null;
                    }

                    o.AimDegrees = aim;
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    if (!TryParseSize(value!, out var w, out var h))
                    {
                        error = $"--window needs a size such as 540x960 (each side 64 to 8192), not \"{value}\"";
                        return null;
                    }

                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                case "--text-sample":
                    if (!TakeValue(args, ref i, ref value, arg, out error))
                    {
                        return null;
                    }

                    // The dictionary decides which keywords count; the list in the message is
                    // written by hand and must follow it. The word for all languages is compared
                    // first, apart from the lookup.
                    if (value != TextSampleScreen.AllLanguages && !Quarrow.Game.UI.Framework.LocalizationKeywordMapper.LanguageByKeyword.ContainsKey(value!))
                    {
                        error = $"--text-sample needs a language keyword (en, ja, ko, zhs, zht, fr, pt, de, es, ru, it, th, id, vi) or \"all\", not \"{value}\"";
                        return null;
                    }

                    o.TextSample = value;
                    break;
                // No option takes loose arguments, so a stray word ends the parsing too; the
                // leading dash only picks the wording.
                default:
                    error = arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"";
                    return null;
            }
        }

        // The combinations wait until the loop is done because options may come in any order. The
        // first check that fails gives the message, so the order below decides which one is shown
        // when several are broken.
        if (o.Verify && o.Replay is null)
        {
            error = "--verify only applies together with --replay FILE";
            return null;
        }

        // --balls, --aim and --night need no mention: with --stage and --endless ruled out here,
        // the check for a missing stage further down refuses them.
        if (o.Replay is not null && (o.Stage is not null || o.Endless || o.MenuTour is not null || o.TextSample is not null || o.Popup is not null))
        {
            error = "--replay opens a replay: it does not go with --stage, --endless, --popup, --menu-tour or --text-sample";
            return null;
        }

        // An endless run does not count as a stage here, so "--endless --bench --hold" is refused.
        if (o.Hold && (o.Stage is null || !o.Bench))
        {
            error = "--hold only applies together with --stage N and --bench";
            return null;
        }

        if (o.Scroll && (!o.Bench || o.Stage is not null || o.Endless))
        {
            error = "--scroll only applies together with --bench, on the stage list";
            return null;
        }

        // --popup is missing from this list because it needs a stage or an endless run, both
        // refused here, and so fails in its own check below.
        if (o.MenuTour is not null && (o.Stage is not null || o.Endless || o.ScreenshotPath is not null || o.TextSample is not null))
        {
            error = "--menu-tour cannot be used with --stage, --endless, --screenshot or --text-sample";
            return null;
        }

        if (o.Uncapped && !o.Bench)
        {
            error = "--uncapped only applies together with --bench";
            return null;
        }

        if (o.Editor && (o.Stage is not null || o.Endless || o.MenuTour is not null))
        {
            error = "--editor opens on the main screen: it does not go with --stage, --endless or --menu-tour";
            return null;
        }

        if (o.Endless && o.Stage is not null)
        {
            error = "--endless and --stage N cannot be used together";
            return null;
        }

        // Balls need a stage, while the aim and the Night look are content with an endless run:
        // "--endless --aim 10" passes, "--endless --balls 50" does not.
        if (o.Stage is null && (o.Balls is not null || ((o.AimDegrees is not null || o.Night) && !o.Endless)))
        {
            error = "--balls, --aim and --night only apply together with --stage N";
            return null;
        }

        if (o.Popup is not null && o.Stage is null && !o.Endless)
        {
            error = "--popup only applies together with --stage N or --endless";
            return null;
        }

        // A frame count needs something to count towards: the picture, or the end of a
        // measurement. The default of 30 must not trigger this, hence the flag instead of a look
        // at Frames.
        if (framesGiven && o.ScreenshotPath is null && !o.Bench)
        {
            error = "--frames only applies together with --screenshot FILE or --bench";
            return null;
        }

        // Last, because it is the one check that goes to the disk; lines already refused for other
        // reasons never get that far.
        if (o.ScreenshotPath is { } shot && ScreenshotFolderProblem(shot) is { } problem)
        {
            error = $"--screenshot {shot}: {problem}";
            return null;
        }

        // The error is null here: each place that sets a text returns at once, and TakeValue
        // clears it on success.
        return o;
    }

    /// <summary>Why a screenshot cannot be written at <paramref name="path"/> (a mistyped folder is not made up); else null.</summary>
    private static string? ScreenshotFolderProblem(string path)
    {
        string full;
        try
        {
            // Makes a relative path absolute against the current directory, so a bare "shot.png"
            // gets a folder that can be checked. A malformed path throws, and the catch turns that
            // into the message, which keeps TryParse from throwing.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }

        if (Directory.Exists(full))
        {
            return "that is a folder, not a file name";
        }

        // The folder is null for a root, which is let through here. A file already at the path is
        // no problem either; only a missing folder is.
        var dir = Path.GetDirectoryName(full);
        return string.IsNullOrEmpty(dir) || Directory.Exists(dir) ? null : $"the folder {dir} does not exist";
    }

    /// <summary>
    /// Reads X,Y@FRAME: "360,640@12" splits at "@" into "360,640" and "12", then at the comma,
    /// giving (360, 640, 12). Null means any part was missing, extra, unreadable or out of range.
    /// </summary>
    private static (float X, float Y, int Frame)? ParseTap(string value)
    {
        var at = value.Split('@');
        // Split returns at least one piece, so at[0] exists even without an "@".
        var xy = at[0].Split(',');
        // The two length tests must stay in front: they stop the chain before xy[1] or at[1] is
        // read from an array too short for it. The edges 720 and 1280 count as inside, and NaN
        // fails the range patterns.
        return at.Length == 2 && xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x is >= 0 and <= 720
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && y is >= 0 and <= 1280
            && int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && frame <= 1_000_000
            ? (x, y, frame)
            : null;
    }

    /// <summary>
    /// Gets an option's value from "--name=value" if the caller found one there, else from the next
    /// argument, moving the caller's index onto it. On true the value is neither null nor empty,
    /// which the callers' "value!" relies on.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, ref string? value, string name, out string? error)
    {
        error = null;
        if (value is null)
        {
            // Only a double dash marks the next argument as another option. A single one is let
            // through, so that "--aim -30" can give a negative angle.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value";
                return false;
            }

            value = args[++i];
        }

        // Catches both "--seed=" and an empty quoted argument after the name.
        if (value.Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }

        return true;
    }

    /// <summary>
    /// For "540x960" the separator is at 3, so the width is read from the first three characters
    /// and the height from the rest. With "540x960x2" the rest is "960x2", which is no number, and
    /// the size is refused.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        // Both outs need a value up front, since the chain below may stop before either parse
        // runs. After a false result they may hold a rejected number and must not be used.
        w = h = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // Above 0 and not just found: -1 means no separator, and 0 means no width before it, as in
        // "x960".
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
