using Quarrow.ContentTool;

// Compiles content/ into the shipped tables and maps.
//   dotnet run --project tools/Quarrow.ContentTool -- [--content DIR] [--out DIR] [--check]
// --check compares with the output folder instead of writing it and fails when they differ.
//   ... -- --pack-to-content PACK [--tables stages_a,stages_b]
// writes a player's stage pack as content sources (maps/pack_ID.txt and rows at the end of the stage tables), then
// compiles content/ as a check without writing the output; run ./tools/build-content.sh to ship it.
var content = "content";
var output = Path.Combine("src", "Quarrow.Game", "GameData");
var check = false;
var options = new CompileOptions();
string? packFile = null;
string[] packTables = ["stages_a", "stages_b"];
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--min-endless-turns" when i + 1 < args.Length:
            if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var turns) || turns < 1)
            {
                Console.Error.WriteLine($"--min-endless-turns needs a whole number from 1, not \"{args[i]}\"");
                return 2;
            }

            options = options with { EndlessTurnsRequired = turns };
            break;
        case "--check":
            check = true;
            break;
        case "--pack-to-content" when i + 1 < args.Length:
            packFile = args[++i];
            break;
        case "--tables" when i + 1 < args.Length:
            packTables = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            break;
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: [--content DIR] [--out DIR] [--check] [--min-endless-turns N] [--pack-to-content PACK [--tables A,B]]");
            return 2;
    }
}

if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"{content}: no such folder");
    return 2;
}

if (packFile is not null)
{
    // The pack is checked against the brick kinds and colours the game ships now.
    var (blocks, colors) = Quarrow.Game.Data.StageLayoutRules.Catalogue(new Quarrow.Game.Data.DataManager(output));
    var converted = PackSources.Convert(packFile, content, packTables, blocks, colors);
    foreach (var error in converted.Errors)
    {
        Console.Error.WriteLine(error);
    }

    if (converted.Errors.Count > 0)
    {
        Console.Error.WriteLine("nothing was written");
        return 1;
    }

    foreach (var path in converted.Written)
    {
        Console.WriteLine($"wrote {path}");
    }

    check = true;
}

var result = ContentCompiler.Compile(content, options);
foreach (var warning in result.Diagnostics.Warnings)
{
    Console.Error.WriteLine($"warning: {Path.Join(content, warning)}");
}

if (!result.Succeeded)
{
    foreach (var error in result.Diagnostics.Errors)
    {
        Console.Error.WriteLine(Path.Join(content, error));
    }

    Console.Error.WriteLine($"{result.Diagnostics.Errors.Count} error(s); nothing was written");
    return 1;
}

if (check && packFile is not null)
{
    Console.WriteLine("the content compiles with the pack's stages: run ./tools/build-content.sh to ship them");
    return 0;
}

if (check)
{
    var differences = result.Differences(output);
    foreach (var difference in differences)
    {
        Console.Error.WriteLine($"{Path.Join(output, difference)}");
    }

    Console.WriteLine(differences.Count == 0 ? "shipped data is up to date" : "shipped data is stale: run ./tools/build-content.sh");
    return differences.Count == 0 ? 0 : 1;
}

result.WriteTo(output);
Console.WriteLine($"{result.Files.Count} files compiled into {output}");
return 0;
