/*
 * Serves one folder's files over loopback HTTP. The host hands each request to a callback that
 * queues Answer on the thread pool, so requests can overlap and the log action must bear
 * concurrent calls. Answer lets Respond do the work, then logs the outcome and closes the
 * response. Respond finds the file through FileOf and the wanted bytes through TryRange before it
 * streams them.
 */
using System.Net;
using Tools.Shared;

namespace ContentTool.Serve;

/// <summary>
/// Serves the files of a folder over HTTP on 127.0.0.1: GET and HEAD, with single byte ranges ("bytes=a-b",
/// "bytes=a-", "bytes=-n") answered 206 and ranges past the end 416. Paths that would leave the folder, hidden
/// files and folders are not found. Each request is reported through the log action.
/// </summary>
public sealed class ContentServer : IDisposable
{
    readonly string _root;
    readonly Action<string> _log;
    readonly LoopbackHttpHost _host;

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="port"/> (0: a free one).</summary>
    public ContentServer(string folder, int port, Action<string> log)
    {
        _root = Path.GetFullPath(folder);
        // This exception is an IOException, which is how ServeCommand catches it and prints its
        // message.
        if (!Directory.Exists(_root))
            throw new DirectoryNotFoundException($"folder '{folder}' does not exist");
        // Set before the host is created, since Answer uses it as soon as requests arrive.
        _log = log;
        _host = new LoopbackHttpHost(port, "content server", context => ThreadPool.QueueUserWorkItem(_ => Answer(context)));
    }

    /// <summary>The port it listens on.</summary>
    public int Port => _host.Port;

    /// <summary>The base address of the served folder.</summary>
    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public void Dispose() => _host.Dispose();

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
            // Status 0 is not sent to the client; it only makes the log line say "broken off".
            status = 0;
        }
        _log($"{request.HttpMethod} {request.Url?.AbsolutePath}{(range.Length > 0 ? $" {range}" : "")} {(status == 0 ? "broken off" : status)}");
        LoopbackHttpHost.Close(response);
    }

    int Respond(HttpListenerRequest request, HttpListenerResponse response, string range)
    {
        if (request.HttpMethod is not ("GET" or "HEAD"))
            return Status(response, 405);
        // A missing file and a refused path both come back as null, so the client sees the same
        // 404.
        var file = FileOf(request.Url?.AbsolutePath ?? "/");
        if (file is null)
            return Status(response, 404);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        // Both ends are inclusive, hence the + 1 in the lengths below. For an empty file to is -1
        // and the length 0.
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
        // HEAD gets the same headers as GET, including this length, but no body.
        response.ContentLength64 = to - from + 1;
        if (request.HttpMethod == "GET")
        {
            stream.Position = from;
            var buffer = new byte[81920];
            long left = to - from + 1;
            while (left > 0)
            {
                // The read is capped by what is left, so a range's last chunk stops at its end and
                // not at the buffer's.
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
        // The results are inclusive offsets. For 10 bytes, "bytes=2-5" gives 2 to 5, "bytes=7-"
        // gives 7 to 9 and "bytes=4-99" is cut to 4 to 9.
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
            // A suffix counts from the end: "bytes=-3" of 10 bytes starts at 7, and a suffix
            // longer than the file starts at 0.
            if (!long.TryParse(last, out long suffix) || suffix <= 0)
                return false;
            from = Math.Max(0, length - suffix);
            // An empty file has no last bytes to give, so the range fails.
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
        // Unescaping comes before the split, so encoded slashes and dots are checked in the form
        // the file system would see.
        var parts = Uri.UnescapeDataString(urlPath).Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The leading-dot test covers ".." as well as hidden names. A request for the root has no
        // parts and finds nothing.
        if (parts.Length == 0 || parts.Any(p => p.StartsWith('.') || p.Contains('\\') || p.Contains('\0')))
            return null;
        var path = Path.GetFullPath(Path.Combine(_root, Path.Combine(parts)));
        // The separator matters: without it, a root named "content" would also match a sibling
        // named "content2".
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            return null;
        // A link inside the folder must not lead out of it.
        var real = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        return real.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>
    /// Sends a status with an empty body and returns it for the log.
    /// </summary>
    static int Status(HttpListenerResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentLength64 = 0;
        return status;
    }
}
