/*
 * Checks how the desktop shell hands a link to an outside opener and text to the window's
 * clipboard. The link test replaces the opener with a script that records its arguments, then
 * polls for the record, since the script may still be running when the call returns. The clipboard
 * test starts SDL's video part itself and reads the text back through SDL's own functions, so both
 * ends meet inside one process. Each of the two is also tried with its helper absent, where the
 * call has to answer false.
 */
using System.Runtime.InteropServices;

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
        // The script writes its argument count on one line and its first argument on the next, so
        // a link split at a space would show a count above 1.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The separators, substitutions, space and quotes each mean something to a shell, so any
        // evaluation on the way would change the recorded text.
        var link = "https://example.test/a?b=1;touch$IFS/tmp/x&c=$(id)`id` 'q'";
        var uri = new Uri(link);
        Assert.True(new DesktopPlatformShell { Opener = opener }.OpenBrowser(uri));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string[] lines = [];
        // The file can exist before both lines are in it, so the loop waits for two lines rather
        // than for the file, and gives up after ten seconds.
        while (lines.Length < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            lines = File.Exists(record) ? File.ReadAllLines(record) : [];
        }

        // The expected text is the escaped form, because Uri turns the space into %20, for
        // instance.
        Assert.Equal(["1", uri.AbsoluteUri], lines);
        Assert.False(new DesktopPlatformShell { Opener = Path.Combine(_dir, "missing") }.OpenBrowser(uri));
    }
}

/// <summary>The desktop's clipboard is the window's (SDL): what the game copies is what the clipboard then holds.</summary>
public sealed class DesktopClipboardTests
{
    private const uint SdlInitVideo = 0x20;

    [DllImport("libSDL2-2.0.so.0")]
    private static extern int SDL_InitSubSystem(uint flags);

    [DllImport("libSDL2-2.0.so.0")]
    private static extern void SDL_QuitSubSystem(uint flags);

    [DllImport("libSDL2-2.0.so.0")]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport("libSDL2-2.0.so.0")]
    private static extern void SDL_free(IntPtr memory);

    [Fact]
    public void CopiedTextReachesTheWindowsClipboardWholeAndInUtf8()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        GameProcess.RequireDisplay();
        // SDL's clipboard belongs to its video part; zero means it started, and the finally block
        // below balances this call.
        Assert.Equal(0, SDL_InitSubSystem(SdlInitVideo));
        try
        {
            const string text = "Quarrow — 벽돌 ✓ https://example.test/?a=1&b=2";
            Assert.True(new DesktopPlatformShell().SetClipboardText(text));
            var held = SDL_GetClipboardText();
            try
            {
                Assert.Equal(text, Marshal.PtrToStringUTF8(held));
            }
            finally
            {
                // SDL allocates the returned text, so it must go back through SDL's own free.
                SDL_free(held);
            }
        }
        finally
        {
            SDL_QuitSubSystem(SdlInitVideo);
        }
    }

    [Fact]
    public void WithoutTheWindowsLibraryNothingIsCopied()
    {
        Assert.False(new DesktopPlatformShell { ClipboardLibraries = ["libquarrow-no-such-library.so"] }.SetClipboardText("x"));
    }
}
