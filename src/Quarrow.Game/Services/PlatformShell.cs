using Quarrow.Engine;

namespace Quarrow.Game.Services;

/// <summary>What the game asks of the operating system: a web page in the browser and text on the clipboard.</summary>
public interface IPlatformShell
{
    /// <summary>Hands an address the game has already checked to the system browser; false when that failed.</summary>
    bool OpenBrowser(Uri address);

    /// <summary>Puts text on the clipboard; false when there is none.</summary>
    bool SetClipboardText(string text);
}

/// <summary>Where no operating system is reachable (tests, the headless host): it notes what it was asked.</summary>
public sealed class LoggingPlatformShell : IPlatformShell
{
    public List<string> Opened { get; } = [];

    public string? Clipboard { get; private set; }

    public bool OpenBrowser(Uri address)
    {
        Opened.Add(address.AbsoluteUri);
        Log.Info($"link: {address.AbsoluteUri} (no browser on this platform)");
        return true;
    }

    public bool SetClipboardText(string text)
    {
        Clipboard = text;
        return true;
    }
}

/// <summary>
/// Opens the game's links (other games, the store page, the privacy page, banners). Only absolute http and
/// https addresses reach the browser: a link from a setting or a downloaded banner could otherwise name a
/// local file or a program's own scheme. Anything else is refused and logged. One per run, over the operating
/// system the host hands the composition root (none: <see cref="LoggingPlatformShell"/>).
/// </summary>
public sealed class PlatformShell(IPlatformShell? system = null)
{
    /// <summary>The operating system's browser and clipboard.</summary>
    public IPlatformShell Os { get; } = system ?? new LoggingPlatformShell();

    /// <summary>The address when it is an absolute http or https address, else null.</summary>
    public static Uri? CheckLink(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host) ? uri : null;
    }

    /// <summary>Opens <paramref name="link"/> in the browser when it is http or https; false when refused or failed.</summary>
    public bool OpenLink(string? link)
    {
        if (CheckLink(link) is not { } uri)
        {
            Log.Warning($"link refused, only http and https addresses are opened: \"{link}\"");
            return false;
        }

        try
        {
            return Os.OpenBrowser(uri);
        }
        catch (Exception e)
        {
            Log.Warning($"the browser could not be started for {uri.AbsoluteUri}", e);
            return false;
        }
    }

    public bool CopyToClipboard(string text)
    {
        try
        {
            return Os.SetClipboardText(text);
        }
        catch (Exception e)
        {
            Log.Warning("the clipboard could not be set", e);
            return false;
        }
    }
}
