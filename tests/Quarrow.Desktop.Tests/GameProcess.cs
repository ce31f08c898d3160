/*
 * Launches the built Quarrow.dll through dotnet, waits for it to end and returns its exit code
 * with both output streams. The folder to run from is worked out once, from the repository root
 * found above the test binaries and the build configuration. Run judges nothing but a missing
 * build and a timeout; checking the exit code is left to the caller.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Quarrow.Desktop.Tests;

/// <summary>Starts the real program (the build output of src/Quarrow.Desktop) and collects what it says.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Static initialisers run in textual order, so this and Configuration must stay above
    /// ProgramDir, which is built from both.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>
    /// Taken from the test assembly's metadata, so a Release build of the tests looks for the
    /// program under bin/Release; without that entry it is Debug.
    /// </summary>
    public static string Configuration { get; } =
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "Configuration")?.Value ?? "Debug";

    /// <summary>The program's own output folder, with its assets beside it.</summary>
    public static string ProgramDir { get; } = Path.Combine(RepoRoot, "src", "Quarrow.Desktop", "bin", Configuration, "net10.0");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Fails the test instead of skipping it, so a machine without a display cannot report a pass.
    /// </summary>
    public static void RequireDisplay()
    {
        if (!HasDisplay)
        {
            Assert.Fail("no display: DISPLAY is not set. Run the tests with ./test.sh, which starts Xvfb, or start one (Xvfb :99 &) and set DISPLAY=:99.");
        }
    }

    /// <summary>
    /// `display` has an effect just when `withDisplay` is false: the inherited display variables
    /// are removed first, then DISPLAY is set to this value if one is given.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay = true, string? programDir = null, string? display = null, string audioDriver = "null", IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(programDir ?? ProgramDir, "Quarrow.dll");
        Assert.True(File.Exists(dll), $"the program was not built: {dll} is missing");

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["ALSOFT_DRIVERS"] = audioDriver;

        // Unless a test gives its own server, the game's online parts talk to a port nobody listens on: a server
        // a developer runs on the default address never gets the tests' reports.
        foreach (var key in new[] { "QUARROW_API_URL", "QUARROW_PROMOTION_URL", "QUARROW_HOUSE_BANNER_URL" })
        {
            psi.Environment[key] = "http://127.0.0.1:9";
        }

        // Applied after the defaults, so a caller's value replaces them, the audio driver
        // included. The display handling below comes later still and overrides a DISPLAY given
        // here.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }

        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null)
            {
                psi.Environment["DISPLAY"] = display;
            }
        }

        using var process = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        process.Start();
        // Both streams are read while the program runs; a program that filled an unread pipe would
        // block and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Timeout))
        {
            // The whole tree goes, because a surviving child could hold the output pipes open and
            // the wait below lasts until they close.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the program did not exit within {Timeout.TotalSeconds} s; output so far:\n{stdout}\n{stderr}");
        }

        process.WaitForExit(); // drains the output readers
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    private static void Append(StringBuilder into, string? line)
    {
        // A null line marks the end of the stream and is not output.
        if (line is null)
        {
            return;
        }

        lock (into)
        {
            into.AppendLine(line);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file. A failure here
    /// happens in a static initialiser, so it surfaces as a TypeInitializationException at the
    /// first use of the class.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarrow.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"Quarrow.slnx not found above {AppContext.BaseDirectory}");
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        /// <summary>
        /// Serves as the message of failed asserts. StdOut already ends with a line break when it
        /// is not empty, so none is added before the stderr heading.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}--- stderr\n{StdErr}";
    }
}
