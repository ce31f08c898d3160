/*
 * Checks the server's .deb in three ways: its file list and control data, the text of its systemd
 * unit, and a real start of the unpacked program. Each test first calls Packages.Require, then
 * reads the tree that Packages.Server unpacks once and shares. UnitText and Service parse the unit
 * from that tree, and where the unit names its installed folder the tests put the unpacked one
 * instead. Anything a test writes goes to a temporary folder of its own, deleted in a finally
 * block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Quarrow.Packaging.Tests;

/// <summary>
/// The server's .deb and its systemd unit. No systemd runs here, so the unit is checked by systemd-analyze and
/// its command line, with the unit's environment, is started directly.
/// </summary>
public sealed class ServerPackageTests
{
    /// <summary>
    /// Has no leading slash because Path.Combine would drop the unpack folder before a rooted path;
    /// the check against the listing adds the slash.
    /// </summary>
    private const string UnitPath = "lib/systemd/system/quarrow-server.service";

    private static string UnitText => File.ReadAllText(Path.Combine(Packages.Server, UnitPath));

    /// <summary>The [Service] settings; a key given twice (Environment=) keeps every value.</summary>
    private static ILookup<string, string> Service => UnitText.Split('\n')
        .SkipWhile(l => l.Trim() != "[Service]").Skip(1).TakeWhile(l => !l.StartsWith('['))
        .Where(l => l.Contains('=') && !l.StartsWith('#'))
        .ToLookup(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    [SkippableFact]
    public void ThePackageHoldsTheProgramTheUnitAndTheSettingsFileAsAConffile()
    {
        Packages.Require(Packages.ServerDeb);
        // ToDictionary throws on a repeated path, so a file packed twice fails here too.
        var listing = Packages.Listing(Packages.ServerDeb).ToDictionary(r => r.Path, r => r.Mode);
        Assert.Equal("-rwxr-xr-x", listing["/usr/lib/quarrow-server/Quarrow.Server"]);
        Assert.Equal("-rw-r--r--", listing["/" + UnitPath]);
        Assert.Equal("-rw-r--r--", listing["/etc/default/quarrow-server"]);
        Assert.Contains("/usr/lib/quarrow-server/content/", listing.Keys);
        // The whole trimmed file must equal this one path, so a second conffile would fail the
        // test.
        Assert.Equal("/etc/default/quarrow-server", File.ReadAllText(Path.Combine(Packages.Server, "DEBIAN", "conffiles")).Trim());
        Assert.Equal(Packages.Version, GamePackageTests.Fields(File.ReadAllText(Path.Combine(Packages.Server, "DEBIAN", "control")))["Version"]);
    }

    [SkippableFact]
    public void TheUnitVerifiesAndConfinesTheServer()
    {
        Packages.Require(Packages.ServerDeb);
        // Kept in a local because the property reads and parses the unit again at each access.
        var service = Service;
        Assert.Equal("yes", service["DynamicUser"].Single());
        Assert.Equal("strict", service["ProtectSystem"].Single());
        Assert.Equal("quarrow-server", service["StateDirectory"].Single());
        // The leading "-" tells systemd to carry on when the file does not exist.
        Assert.Equal("-/etc/default/quarrow-server", service["EnvironmentFile"].Single());
        // Environment may be given several times, hence Contains where the other settings use
        // Single, which also fails on a duplicate.
        Assert.Contains("QUARROW_SERVER_DATA=/var/lib/quarrow-server", service["Environment"]);
        Assert.Equal("/usr/lib/quarrow-server/Quarrow.Server", service["ExecStart"].Single());

        // systemd-analyze checks that the program exists: point the unit at the unpacked one.
        var dir = Directory.CreateTempSubdirectory("quarrow-unit");
        try
        {
            var unit = Path.Combine(dir.FullName, "quarrow-server.service");
            // Replaces each mention of the installed folder, so other paths below it in the unit
            // point at the unpacked tree as well.
            File.WriteAllText(unit, UnitText.Replace("/usr/lib/quarrow-server", Path.Combine(Packages.Server, "usr", "lib", "quarrow-server")));
            var (code, output) = Packages.Run("systemd-analyze", "verify", "--man=no", unit);
            // Output fails the test even with exit code 0, so warnings count as errors.
            Assert.True(code == 0 && output.Trim().Length == 0, output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [SkippableFact]
    public void NoKeyOrPasswordIsSetInTheUnitOrTheSettingsFile()
    {
        Packages.Require(Packages.ServerDeb);
        var settings = File.ReadAllLines(Path.Combine(Packages.Server, "etc", "default", "quarrow-server"));
        // Keeps lines that are neither blank nor comments; the shipped file may explain settings
        // but must not set one.
        var active = settings.Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).ToList();
        Assert.True(active.Count == 0, "the settings file sets: " + string.Join(", ", active));
        Assert.DoesNotMatch(new Regex("QUARROW_(API_KEY|API_IV|SERVER_POSTGRES)|Password", RegexOptions.IgnoreCase), string.Join("\n", Service["Environment"]));
    }

    [SkippableFact]
    public void TheUnitsCommandLineServesAndKeepsItsDataInTheStateFolder()
    {
        Packages.Require(Packages.ServerDeb);
        var state = Directory.CreateTempSubdirectory("quarrow-state");
        // Declared outside the try so that the finally block can stop the process wherever the
        // test fails.
        Process? server = null;
        try
        {
            var port = FreePort();
            var program = Service["ExecStart"].Single().Replace("/usr/lib/quarrow-server", Path.Combine(Packages.Server, "usr", "lib", "quarrow-server"));
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            // The child would otherwise inherit the test runner's variables, which could hide a
            // setting missing from the unit.
            psi.Environment.Clear();
            psi.Environment["PATH"] = "/usr/bin:/bin";

            // The unit's own environment, with the state folder systemd would make standing in for /var/lib/quarrow-server,
            // then what an operator writes in the settings file.
            foreach (var pair in Service["Environment"])
            {
                // Splits at the first "=", so a value may contain more of them.
                // QUARROW_SERVER_DATA=/var/lib/quarrow-server becomes that key with the temporary
                // state folder as its value.
                var i = pair.IndexOf('=');
                psi.Environment[pair[..i]] = pair[(i + 1)..].Replace("/var/lib/quarrow-server", state.FullName);
            }

            // Set after the unit's variables so that it wins over an address given there, as the
            // test must know the port.
            psi.Environment["QUARROW_SERVER_URLS"] = $"http://127.0.0.1:{port}";
            psi.WorkingDirectory = state.FullName;
            server = Process.Start(psi)!;
            // Both redirected streams have to be drained, or the server could block on a full pipe
            // while the test waits for its answer.
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            HttpStatusCode? status = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            // Polls for up to 60 seconds but stops early if the server dies; status is then still
            // null and the assertion below fails.
            while (DateTime.UtcNow < until && !server.HasExited)
            {
                // Result wraps a failure in an AggregateException. A refused connection or a
                // timeout means the server is not ready yet, so it tries again after 100 ms; other
                // errors end the test.
                try
                {
                    status = http.GetAsync($"http://127.0.0.1:{port}/vantera/?cfg=quarrow").Result.StatusCode;
                    break;
                }
                catch (AggregateException e) when (e.InnerException is HttpRequestException or TaskCanceledException)
                {
                    Thread.Sleep(100);
                }
            }

            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(File.Exists(Path.Combine(state.FullName, "reports.db")), "the SQLite file is not in the state folder");
        }
        finally
        {
            // The process is stopped and waited for before its state folder is deleted, so that it
            // no longer writes there.
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit();
            }

            server?.Dispose();
            state.Delete(true);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is stopped before returning so that
    /// the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
