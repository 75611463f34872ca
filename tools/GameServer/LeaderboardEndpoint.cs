/*
 * Keeps a score board in memory and serves it as plain text, so added scores last only as long as
 * the object. The HTTP host calls Reply for a request; Reply gets a status and text from Answer,
 * writes them and closes the response. Answer does the routing, validation and board changes, and
 * takes the lock on the board for each access. The list is kept sorted from best to worst, which
 * lets a read simply take the first entries.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Tools.Shared;

namespace GameServer;

/// <summary>
/// The demo's leaderboard over HTTP on 127.0.0.1: GET /leaderboard?top=N answers the best N entries (1 to 20,
/// 5 by default) as "rank name score" lines; POST /leaderboard with a form of name and score adds one. Names are
/// cut to 16 characters, the board keeps its best 100, and anything else is answered 404 or 400.
/// </summary>
public sealed class LeaderboardEndpoint : IDisposable
{
    const int MaxEntries = 100;
    const int MaxBody = 4096;

    readonly LoopbackHttpHost _host;
    readonly Action<string> _log;
    /// <summary>
    /// The starting entries must stand in descending order, because a GET before the first POST
    /// returns them unsorted.
    /// </summary>
    readonly List<(string Name, int Score)> _board =
    [
        ("Blocky", 4200), ("Orb", 3650), ("Crate", 2900), ("Tower", 2100), ("Spark", 1500), ("Hedge", 900),
    ];

    /// <summary>Starts answering on <paramref name="port"/> (0: a free one).</summary>
    public LeaderboardEndpoint(int port, Action<string> log)
    {
        // The log is set before the host is created, since the host may call Reply, which uses it,
        // as soon as it starts.
        _log = log;
        _host = new LoopbackHttpHost(port, "leaderboard", Reply);
    }

    /// <summary>The port it listens on.</summary>
    public int Port => _host.Port;

    public void Dispose() => _host.Dispose();

    void Reply(HttpListenerContext context)
    {
        try
        {
            var (status, text) = Answer(context.Request);
            var body = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength64 = body.Length;
            context.Response.OutputStream.Write(body);
            // Logged only after the body is written; if the write fails, the exception's message
            // is logged instead, and the response is closed either way.
            _log($"leaderboard: {context.Request.HttpMethod} {context.Request.Url?.PathAndQuery} {status}");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or InvalidOperationException)
        {
            _log($"leaderboard: {e.Message}");
        }
        finally
        {
            LoopbackHttpHost.Close(context.Response);
        }
    }

    (int, string) Answer(HttpListenerRequest request)
    {
        if (request.Url?.AbsolutePath != "/leaderboard")
            return (404, "not found\n");
        if (request.HttpMethod == "GET")
        {
            var top = request.QueryString["top"];
            int count = 5;
            // NumberStyles.None accepts digits only, so "-1", "+5", " 5" and an empty value all
            // get 400. A repeated parameter arrives joined as "1,2" and fails too.
            if (top is not null && (!int.TryParse(top, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 20))
                return (400, "top must be a number from 1 to 20\n");
            // The query is lazy, and Concat runs it inside the lock, so no POST can change the
            // list while it is read.
            lock (_board)
                return (200, string.Concat(_board.Take(count).Select((e, i) => $"{i + 1} {e.Name} {e.Score}\n")));
        }
        if (request.HttpMethod == "POST")
        {
            // A body of undeclared length reports -1 and is refused here, before anything is read.
            if (request.ContentLength64 is < 0 or > MaxBody)
                return (400, $"the form must have a length of at most {MaxBody} bytes\n");
            string form;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
                form = reader.ReadToEnd();
            var fields = System.Web.HttpUtility.ParseQueryString(form);
            var name = fields["name"]?.Trim();
            if (string.IsNullOrEmpty(name) || !int.TryParse(fields["score"], NumberStyles.None, CultureInfo.InvariantCulture, out int score))
                return (400, "the form needs a name and a score of digits\n");
            // Spaces separate the fields of a GET line, so inner ones are removed as well: "Big
            // Bob" is stored as "BigBob". The cut to 16 comes after the removal.
            name = new string(name.Where(c => !char.IsControl(c) && c != ' ').Take(16).ToArray());
            lock (_board)
            {
                _board.Add((name, score));
                _board.Sort((a, b) => b.Score.CompareTo(a.Score));
                if (_board.Count > MaxEntries)
                    _board.RemoveRange(MaxEntries, _board.Count - MaxEntries);
                // The answer is the rank from 1. An entry that fell off the end in the trim is not
                // found, and -1 + 1 gives 0. Sort is not stable, so equal scores may stand in
                // either order.
                return (200, $"{_board.FindIndex(e => e.Name == name && e.Score == score) + 1}\n");
            }
        }
        return (405, "GET or POST\n");
    }
}
