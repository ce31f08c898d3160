using System.Diagnostics;
using System.Text;

namespace Quarrow.Desktop.Tests;

/// <summary>Asked by the system to stop (a shutdown, Ctrl+C in a terminal), the game closes as if its window were closed.</summary>
public sealed class CloseSignalTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-signal-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void AStopSignalClosesTheWindowTheNormalWay(string signal)
    {
        GameProcess.RequireDisplay();
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var data = Path.Combine(_temp, "data");
        // A shell without job control starts its background jobs with SIGINT ignored, and the child would
        // inherit that; a user's terminal never does. Put the default action back before the game starts.
        var interruptIgnored = signal == "INT" && SignalIgnoredHere(2);
        var psi = new ProcessStartInfo(interruptIgnored ? "python3" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (interruptIgnored)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])");
            psi.ArgumentList.Add("dotnet");
        }

        psi.ArgumentList.Add(Path.Combine(GameProcess.ProgramDir, "Quarrow.dll"));
        psi.ArgumentList.Add("--bench");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = new Process { StartInfo = psi };
        var output = new StringBuilder();
        var drawing = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            // The window is up and the start routine is well on its way.
            if (e.Data?.Contains("Notifications: cleared", StringComparison.Ordinal) == true)
            {
                drawing.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        // The readers append on their own threads while the messages below are built.
        string Output()
        {
            lock (output)
            {
                return output.ToString();
            }
        }

        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(drawing.Wait(GameProcess.Timeout), $"the game did not start:\n{Output()}");
            Thread.Sleep(300);
            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"the game did not close:\n{Output()}");
            process.WaitForExit();

            // The closing code ran: it prints the bench line and saves what changed.
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{Output()}");
            Assert.Contains("bench:", Output(), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "upd")));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>Whether this process ignores the signal, from the SigIgn mask the kernel reports.</summary>
    private static bool SignalIgnoredHere(int number)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (number - 1))) != 0;
            }
        }

        return false;
    }
}
