/*
 * Runs a Python child process that serves a folder over loopback HTTP, so that the code under test
 * talks to a real socket. Start hands the script and its arguments to the interpreter, the script
 * binds a port and prints its number, and Start reads that one line to build Address. The instance
 * owns the process from then on, and Dispose ends it.
 */
using System.Diagnostics;

namespace Platform.Tests.Content.Update;

/// <summary>
/// A real HTTP server on 127.0.0.1 from Python's http.server, serving a folder in one of a few manners: plainly,
/// slowly, breaking off bundle bodies halfway, or answering 500 to everything. Stopped on dispose.
/// </summary>
public sealed class PythonServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, and the flush is needed because a piped stdout is
    /// buffered, which would leave Start waiting. In "drop" mode the full length is announced but
    /// half the body sent: a file of 1001 bytes promises 1001 and delivers 500.
    /// </summary>
    const string Script = """
        import http.server, os, socketserver, sys, time
        mode, folder, delay = sys.argv[1], sys.argv[2], float(sys.argv[3])
        os.chdir(folder)
        class Handler(http.server.SimpleHTTPRequestHandler):
            def log_message(self, *args):
                pass
            def do_GET(self):
                if mode == "error":
                    self.send_error(500, "broken on purpose")
                    return
                if mode == "slow":
                    time.sleep(delay)
                if mode == "drop" and self.path.startswith("/bundles/"):
                    path = self.translate_path(self.path)
                    data = open(path, "rb").read()
                    self.send_response(200)
                    self.send_header("Content-Length", str(len(data)))
                    self.end_headers()
                    self.wfile.write(data[: len(data) // 2])
                    self.wfile.flush()
                    self.connection.close()
                    return
                super().do_GET()
        class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
            daemon_threads = True
        server = Server(("127.0.0.1", 0), Handler)
        print(server.server_address[1], flush=True)
        server.serve_forever()
        """;

    readonly Process _process;

    PythonServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    /// <summary>Starts serving <paramref name="folder"/> in <paramref name="mode"/> ("plain", "slow", "drop", "error").</summary>
    public static PythonServer Start(string mode, string folder, double delaySeconds = 0)
    {
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        // Python's float() wants a point in the delay, so 0.5 must not become "0,5" under the
        // machine's culture.
        var process = Process.Start(new ProcessStartInfo(python, ["-c", Script, mode, folder, delaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string? port = null;
        // ReadLine blocks, so it runs as a task whose wait can be bounded. If Python exits early
        // the line is null, which fails like a timeout.
        var read = Task.Run(() => { port = process.StandardOutput.ReadLine(); });
        if (!read.Wait(TimeSpan.FromSeconds(10)) || port is null)
        {
            process.Kill();
            throw new InvalidOperationException("python's http.server did not start within 10 s");
        }
        return new PythonServer(process, new Uri($"http://127.0.0.1:{port.Trim()}/"));
    }

    /// <summary>The base address of the served folder.</summary>
    public Uri Address { get; }

    public void Dispose()
    {
        // The script serves forever, so only a kill ends it.
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
