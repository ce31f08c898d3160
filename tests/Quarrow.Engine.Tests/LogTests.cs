/*
 * Tests the three outlets of the log: the console, the log file and the Written event. The outlets
 * are static, so each test that redirects them saves the old values, swaps in its own, and
 * restores them in a finally block before checking what was captured. The class belongs to a
 * collection that runs without others beside it, and each test writes its files to a temporary
 * folder that Dispose removes.
 */
using Quarrow.Engine;

namespace Quarrow.Engine.Tests;

/// <summary>The process's console and log file are shared by every test: the tests that read them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    /// <summary>
    /// A constant because both the collection's definition and the class that joins it name it in
    /// an attribute; the two must match for the tests to run alone.
    /// </summary>
    public const string Name = "Process log";
}

/// <summary>A caught failure reads as one short line on the console and in full (type, inner, stack) in the log file.</summary>
[Collection(ProcessLogCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and finds
    /// no lines from an earlier one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-log-").FullName;

    public void Dispose()
    {
        // Close before deleting: on Windows a file that is still open can make the delete fail.
        Log.CloseFile();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task TwoFlowsSideBySideEachHearOnlyTheirOwnLinesAndTheTasksTheyStart()
    {
        // Both flows meet here twice: once when both are listening, so that neither writes too
        // early, and once when both have written, so that neither stops listening while the other
        // could still be heard.
        using var start = new Barrier(2);

        // Each flow listens, waits for the other to be listening too, then writes on its own thread and on a task it starts.
        List<string> Listen(string who)
        {
            var heard = new List<string>();
            void Hear(LogLevel level, string text)
            {
                // If lines did cross between flows, two threads could add at once; the lock keeps
                // the list intact so that the assertion reports the stray line.
                lock (heard)
                {
                    heard.Add(text);
                }
            }

            Log.Written += Hear;
            try
            {
                start.SignalAndWait();
                Log.Warning($"{who} on its thread");
                // Waiting for the task fixes the order of the two lines, which the assertions
                // compare as a sequence.
                Task.Run(() => Log.Warning($"{who} on a task")).Wait();
                start.SignalAndWait();
            }
            finally
            {
                Log.Written -= Hear;
            }

            return heard;
        }

        var console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            var a = Task.Run(() => Listen("a"));
            var b = Task.Run(() => Listen("b"));
            Assert.Equal(["a on its thread", "a on a task"], await a);
            Assert.Equal(["b on its thread", "b on a task"], await b);
        }
        finally
        {
            Log.ToConsole = console;
        }
    }

    [Theory]
    [InlineData(LogLevel.Error, "error")]
    [InlineData(LogLevel.Warning, "warning")]
    public void AFailureIsOneShortLineOnTheConsoleAndTypeInnerAndStackInTheFile(LogLevel level, string tag)
    {
        Exception caught;
        try
        {
            // The exception is really thrown, because one that is only constructed has no stack
            // trace to log. Should Fail return, the throw after it escapes the catch below and
            // fails the test.
            Fail();
            throw new System.Diagnostics.UnreachableException();
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }

        var file = Path.Combine(_dir, "quarrow.log");
        var console = new StringWriter();
        var heard = new List<string>();
        void Hear(LogLevel l, string text) => heard.Add(text);
        var (oldError, oldConsole) = (Console.Error, Log.ToConsole);
        Log.OpenFile(file);
        Console.SetError(console);
        Log.ToConsole = true;
        Log.Written += Hear;
        try
        {
            if (level == LogLevel.Error)
            {
                Log.Error("saving failed", caught);
            }
            else
            {
                Log.Warning("saving failed", caught);
            }
        }
        finally
        {
            Log.Written -= Hear;
            Log.ToConsole = oldConsole;
            Console.SetError(oldError);
            // The file is closed before it is read below, so its lines are complete and it is free
            // to open.
            Log.CloseFile();
        }

        Assert.Equal($"[{tag}] saving failed: the disk is full{Environment.NewLine}", console.ToString());
        // Listeners get the bare message, without the level tag that the console and the file put
        // in front.
        Assert.Equal(["saving failed: the disk is full"], heard);
        var written = File.ReadAllLines(file);
        // Only the end of the line is compared, as the file puts more in front of the tag than the
        // console does.
        Assert.EndsWith($"[{tag}] saving failed: the disk is full", written[0]);
        var details = string.Join("\n", written.Skip(1));
        Assert.All(written.Skip(1), line => Assert.StartsWith("    ", line));
        Assert.Contains("System.InvalidOperationException: the disk is full", details);
        Assert.Contains("System.IO.IOException: no space left", details);
        Assert.Contains(nameof(Fail), details);
    }

    [Fact]
    public void AMessageWithoutAFailureIsTheSameLineEverywhere()
    {
        var file = Path.Combine(_dir, "plain.log");
        var console = new StringWriter();
        var (oldError, oldConsole) = (Console.Error, Log.ToConsole);
        Log.OpenFile(file);
        Console.SetError(console);
        Log.ToConsole = true;
        try
        {
            Log.Error("the stage table is empty");
        }
        finally
        {
            Log.ToConsole = oldConsole;
            Console.SetError(oldError);
            Log.CloseFile();
        }

        Assert.Equal($"[error] the stage table is empty{Environment.NewLine}", console.ToString());
        // Single also proves that no detail lines follow when there is no exception.
        Assert.EndsWith("[error] the stage table is empty", Assert.Single(File.ReadAllLines(file)));
    }

    private static void Fail() => throw new InvalidOperationException("the disk is full", new IOException("no space left"));
}
