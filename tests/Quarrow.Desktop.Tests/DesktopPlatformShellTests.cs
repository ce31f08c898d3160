/*
 * Points DesktopPlatformShell at a throwaway shell script in place of the real opener. The script
 * records how many arguments it got and what the first one was, so the test can compare what
 * arrived with the link it sent.
 */
namespace Quarrow.Desktop.Tests;

/// <summary>The desktop hands a link to the system's opener as one argument, whatever characters it holds.</summary>
public sealed class DesktopPlatformShellTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-opener-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ALinkReachesTheOpenerAsOneUntouchedArgument()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the opener is the shell there
        }

        var record = Path.Combine(_dir, "args.txt");
        var opener = Path.Combine(_dir, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var link = "https://example.test/a?b=1;touch$IFS/tmp/x&c=$(id)`id` 'q'";
        // AbsoluteUri is the escaped form, in which the space before 'q' becomes %20, so the
        // comparison below uses it and not the raw string.
        var uri = new Uri(link);
        Assert.True(new DesktopPlatformShell { Opener = opener }.OpenBrowser(uri));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string[] lines = [];
        // The script runs as its own process and may write after OpenBrowser has returned. Waiting
        // for two lines keeps a half-written record from being compared.
        while (lines.Length < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            lines = File.Exists(record) ? File.ReadAllLines(record) : [];
        }

        Assert.Equal(["1", uri.AbsoluteUri], lines);
        // An opener that cannot be started is reported as false, not as an exception.
        Assert.False(new DesktopPlatformShell { Opener = Path.Combine(_dir, "missing") }.OpenBrowser(uri));
    }
}
