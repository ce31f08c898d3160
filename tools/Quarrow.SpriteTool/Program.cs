/*
 * Parses the command line, then either compares the stored sprites with fresh renders or rebuilds
 * the outdated ones through SpriteBuilder. The exit code is 0 on success, 1 for stale sprites or
 * an unusable source, and 2 for bad arguments.
 */
using Quarrow.SpriteTool;

// Renders content/sprites/**/*.svg into assets/sprites/**/*.png; --check only compares.
var source = "content/sprites";
var output = "assets/sprites";
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check":
            check = true;
            break;
        // The guard needs a value after the option, so a trailing --sources or --out falls through
        // to the usage error; ++i steps over the value so it is not parsed as an option.
        case "--sources" when i + 1 < args.Length:
            source = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: Quarrow.SpriteTool [--check] [--sources DIR] [--out DIR]");
            return 2;
    }
}

try
{
    var total = SpriteBuilder.FindSources(source).Count;
    if (check)
    {
        var stale = SpriteBuilder.Check(source, output);
        foreach (var (name, reason) in stale)
        {
            Console.Error.WriteLine($"stale sprite {name}: {reason}");
        }

        Console.WriteLine(stale.Count == 0 ? $"{total} sprites up to date" : $"{stale.Count} of {total} sprites stale: run ./tools/build-sprites.sh");
        return stale.Count == 0 ? 0 : 1;
    }

    var done = 0;
    var written = SpriteBuilder.Build(source, output, name => Console.WriteLine($"[{++done}] {name}"));
    Console.WriteLine($"{total} sprites, {written.Count} written");
    return 0;
}
catch (SpriteSourceException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
