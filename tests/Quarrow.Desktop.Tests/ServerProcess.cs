/*
 * Starts the built server with dotnet and collects what it prints. Start returns only once the
 * server says that it is listening, so a caller can use Address at once. Both output streams are
 * read in the background into one buffer, which Output copies under the same lock. Dispose ends
 * the process, and the data folder stays with the caller, who can pass it to a later Start.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarrow.Desktop.Tests;

/// <summary>The real online server as its own process on a free loopback port, with a private data folder.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <param name="port">0 for a free one; a fixed one to come back on an address given out before.</param>
    public static ServerProcess Start(string dataDir, int port = 0)
    {
        var dll = Path.Combine(GameProcess.RepoRoot, "server", "Quarrow.Server", "bin", GameProcess.Configuration, "net10.0", "Quarrow.Server.dll");
        Assert.True(File.Exists(dll), $"the server was not built: {dll} is missing");
        if (port == 0)
        {
            // Binding to port 0 lets the system pick a free port; the listener is closed again so
            // that the server can bind to it.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
        }

        var address = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add($"--Server:Urls={address}");
        psi.ArgumentList.Add($"--Server:DataDir={dataDir}");
        var p = new Process { StartInfo = psi };
        var server = new ServerProcess(p, address);
        // Both handlers are attached before reading begins, so no early line is missed. Reading
        // both streams also keeps the server from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => server.Append(e.Data);
        p.ErrorDataReceived += (_, e) => server.Append(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!server.Output.Contains("Now listening", StringComparison.Ordinal))
        {
            // An early exit of the server fails at once instead of using up the 30 seconds, and
            // the message carries its output so far.
            Assert.True(DateTime.UtcNow < end && !p.HasExited, $"the server did not start:\n{server.Output}");
            Thread.Sleep(50);
        }

        return server;
    }

    private void Append(string? line)
    {
        // The end of a stream is reported as a null line.
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The whole process tree is killed so that no child keeps the port, which a later
            // Start may ask for again.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }
}
