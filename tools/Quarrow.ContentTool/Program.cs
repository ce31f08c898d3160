/*
 * Parses the arguments, compiles the content folder, then either compares the result with the
 * output folder or writes it there. Warnings are printed whatever the outcome, while a compile
 * error ends the run before the output is compared or written. The exit code tells a calling
 * script what happened: 0 for success, 1 for content errors or stale data, 2 for a bad argument or
 * a missing content folder.
 */
using Quarrow.ContentTool;

// Compiles content/ into the shipped tables and maps.
//   dotnet run --project tools/Quarrow.ContentTool -- [--content DIR] [--out DIR] [--check]
// --check compares with the output folder instead of writing it and fails when they differ.
var content = "content";
var output = Path.Combine("src", "Quarrow.Game", "GameData");
var check = false;
var options = new CompileOptions();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a flag with no value after it to the default case, so a trailing
        // --content is reported instead of reading past the array.
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--min-endless-turns" when i + 1 < args.Length:
            // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail to parse, while "0"
            // parses and is caught by the range test.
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
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: [--content DIR] [--out DIR] [--check] [--min-endless-turns N]");
            return 2;
    }
}

if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"{content}: no such folder");
    return 2;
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
