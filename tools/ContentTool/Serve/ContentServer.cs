using System.Net;
using System.Net.Sockets;

namespace ContentTool.Serve;

/// <summary>
/// Serves the files of a folder over HTTP on 127.0.0.1: GET and HEAD, with single byte ranges ("bytes=a-b",
/// "bytes=a-", "bytes=-n") answered 206 and ranges past the end 416. Paths that would leave the folder, hidden
/// files and folders are not found. Each request is reported through the log action.
/// </summary>
public sealed class ContentServer : IDisposable
{
    readonly string _root;
    readonly HttpListener _listener = new();
    readonly Action<string> _log;
    readonly Thread _thread;

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="port"/> (0: a free one).</summary>
    public ContentServer(string folder, int port, Action<string> log)
    {
        _root = Path.GetFullPath(folder);
        if (!Directory.Exists(_root))
            throw new DirectoryNotFoundException($"folder '{folder}' does not exist");
        _log = log;
        Port = port != 0 ? port : FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "content server" };
        _thread.Start();
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The base address of the served folder.</summary>
    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public void Dispose()
    {
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string range = request.Headers["Range"] ?? "";
        int status;
        try
        {
            status = Respond(request, response, range);
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException)
        {
            status = 0;
        }
        _log($"{request.HttpMethod} {request.Url?.AbsolutePath}{(range.Length > 0 ? $" {range}" : "")} {(status == 0 ? "broken off" : status)}");
        try
        {
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    int Respond(HttpListenerRequest request, HttpListenerResponse response, string range)
    {
        if (request.HttpMethod is not ("GET" or "HEAD"))
            return Status(response, 405);
        var file = FileOf(request.Url?.AbsolutePath ?? "/");
        if (file is null)
            return Status(response, 404);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        long from = 0, to = length - 1;
        int status = 200;
        response.AddHeader("Accept-Ranges", "bytes");
        if (range.Length > 0)
        {
            if (!TryRange(range, length, out from, out to))
            {
                response.AddHeader("Content-Range", $"bytes */{length}");
                return Status(response, 416);
            }
            status = 206;
            response.AddHeader("Content-Range", $"bytes {from}-{to}/{length}");
        }
        response.StatusCode = status;
        response.ContentType = "application/octet-stream";
        response.ContentLength64 = to - from + 1;
        if (request.HttpMethod == "GET")
        {
            stream.Position = from;
            var buffer = new byte[81920];
            long left = to - from + 1;
            while (left > 0)
            {
                int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n == 0)
                    break;
                response.OutputStream.Write(buffer, 0, n);
                left -= n;
            }
        }
        return status;
    }

    /// <summary>Parses one byte range of the Range header against a file of <paramref name="length"/> bytes.</summary>
    public static bool TryRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
            return false;
        var spec = header["bytes=".Length..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return false;
        var first = spec[..dash];
        var last = spec[(dash + 1)..];
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out long suffix) || suffix <= 0)
                return false;
            from = Math.Max(0, length - suffix);
            return length > 0;
        }
        if (!long.TryParse(first, out from) || from < 0 || from >= length)
            return false;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out to) || to < from)
                return false;
            to = Math.Min(to, length - 1);
        }
        return true;
    }

    string? FileOf(string urlPath)
    {
        var parts = Uri.UnescapeDataString(urlPath).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p.StartsWith('.') || p.Contains('\\') || p.Contains('\0')))
            return null;
        var path = Path.GetFullPath(Path.Combine(_root, Path.Combine(parts)));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            return null;
        // A link inside the folder must not lead out of it.
        var real = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        return real.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    static int Status(HttpListenerResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentLength64 = 0;
        return status;
    }
}
