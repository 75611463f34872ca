using System.Diagnostics;

namespace Runtime.Tests.Net.WebRequest;

/// <summary>
/// A real HTTP server on 127.0.0.1 from Python's http.server that answers with what it was sent ("GET /path?query",
/// "POST /path body"), slowly under /slow, with 500 under /fail, and breaks the body off under /drop. It prints
/// "begin" and "end" lines for every request, so a test sees whether two ever overlapped.
/// </summary>
public sealed class EchoServer : IDisposable
{
    const string Script = """
        import http.server, socketserver, sys, time
        class Handler(http.server.BaseHTTPRequestHandler):
            def log_message(self, *args):
                pass
            def answer(self, text):
                print("begin " + self.path, flush=True)
                if self.path.startswith("/slow"):
                    time.sleep(0.5)
                if self.path.startswith("/fail"):
                    self.send_response(500)
                    self.send_header("Content-Length", "0")
                    self.end_headers()
                elif self.path.startswith("/drop"):
                    self.send_response(200)
                    self.send_header("Content-Length", "100")
                    self.end_headers()
                    self.wfile.write(b"cut short")
                    self.wfile.flush()
                    self.connection.close()
                else:
                    body = text.encode("utf-8")
                    self.send_response(200)
                    self.send_header("Content-Length", str(len(body)))
                    self.end_headers()
                    self.wfile.write(body)
                print("end " + self.path, flush=True)
            def do_GET(self):
                self.answer("GET " + self.path)
            def do_POST(self):
                length = int(self.headers.get("Content-Length", "0"))
                self.answer("POST " + self.path + " " + self.rfile.read(length).decode("utf-8"))
        class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
            daemon_threads = True
        server = Server(("127.0.0.1", 0), Handler)
        print(server.server_address[1], flush=True)
        server.serve_forever()
        """;

    readonly Process _process;
    readonly List<string> _lines = new();

    public EchoServer()
    {
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        _process = Process.Start(new ProcessStartInfo(python, ["-c", Script]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string? port = null;
        var read = Task.Run(() => { port = _process.StandardOutput.ReadLine(); });
        if (!read.Wait(TimeSpan.FromSeconds(10)) || port is null)
        {
            Dispose();
            throw new InvalidOperationException("python's http.server did not start within 10 s");
        }
        Address = $"http://127.0.0.1:{port.Trim()}/";
        _ = Task.Run(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
                lock (_lines)
                    _lines.Add(line);
        });
    }

    /// <summary>The base address, ending in "/".</summary>
    public string Address { get; }

    /// <summary>The "begin" and "end" lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
