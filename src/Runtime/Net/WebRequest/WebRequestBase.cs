using System.Globalization;
using System.Net;
using Base.Managers;
using Engine;
using Scripting;

namespace Net.WebRequest;

/// <summary>
/// Runs the scripts' HTTP requests strictly one after another from a queue. Each request runs on .NET's HTTP
/// client off the main thread; its completion is seen in this component's frame, where the script is called
/// back with the body text, or nil on any failure, and the next request starts.
/// </summary>
internal sealed class WebRequestBase : ComponentSingleton<WebRequestBase>
{
    static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = true })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>The request in flight, or null.</summary>
    public RequestInfo? curRequestInfo;

    /// <summary>Requests waiting, oldest first.</summary>
    public List<RequestInfo> questInfos = new();

    InFlight? _request;

    /// <summary>How long one request may take before it fails; keeps a server that never answers from holding the queue forever.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest body taken as text; a larger one fails the request.</summary>
    public const int MaxBodyBytes = 16 << 20;

    /// <summary>Queues a request; for a GET the query of <paramref name="tab"/> is added to the address, for a POST its form is built.</summary>
    public void send(string url, ScriptTable? tab, ScriptFunction? call, ScriptTable? self, object? callParam, ERequestMode mode)
    {
        ArgumentNullException.ThrowIfNull(url);
        var info = new RequestInfo { url = url, tab = tab, call = call, self = self, callParam = callParam, mode = mode };
        if (mode == ERequestMode.Get)
            info.url = url + "?" + QueryText(tab);
        else
            info.wwwForm = Entries(tab).ToList();
        questInfos.Add(info);
        if (curRequestInfo is null)
            StartNext();
    }

    /// <summary>
    /// The query of a table: "key=value" per entry in the table's order, joined by "&amp;", each key and value
    /// URL-encoded so that no value can add parameters or change the address. Empty for no table.
    /// </summary>
    public static string QueryText(ScriptTable? tab) =>
        string.Join("&", Entries(tab).Select(e => Uri.EscapeDataString(e.Key) + "=" + Uri.EscapeDataString(e.Value)));

    /// <summary>The text of a script value as the script's tostring gives it for keys and values.</summary>
    public static string Text(ScriptValue value) => value.Kind switch
    {
        ScriptValueKind.String => value.AsString!,
        ScriptValueKind.Number => NumberText(value.AsNumber),
        ScriptValueKind.Boolean => value.AsBoolean ? "true" : "false",
        ScriptValueKind.Nil => "nil",
        _ => value.ToObject()?.ToString() ?? "",
    };

    protected override void OnFrame()
    {
        if (_request is not { IsDone: true } done)
            return;
        var info = curRequestInfo!;
        _request = null;
        try
        {
            CallBack(info, done.Text);
        }
        finally
        {
            curRequestInfo = null;
            StartNext();
            done.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        _request?.Cancel();
        _request = null;
    }

    void StartNext()
    {
        if (questInfos.Count == 0)
            return;
        var info = questInfos[0];
        questInfos.RemoveAt(0);
        curRequestInfo = info;
        _request = InFlight.Start(s_client.Value, info, RequestTimeout, World.Log);
    }

    void CallBack(RequestInfo info, string? text)
    {
        if (ScriptHandle.IsEmpty(info.call))
            return;
        bool hasSelf = !ScriptHandle.IsEmpty(info.self);
        bool hasParam = info.callParam is not null;
        var param = ScriptValue.FromObject(info.callParam);
        using var _ = World.Profiler.Script("web request callback");
        try
        {
            if (hasSelf && hasParam)
                info.call!.Call(info.self, text, param);
            else if (hasParam)
                info.call!.Call(text, param);
            else if (hasSelf)
                info.call!.Call(info.self, text);
            else
                info.call!.Call(text);
        }
        catch (ScriptException e)
        {
            World.Log.Error($"web request callback for {info.url} failed: {e.Message}");
        }
    }

    static IEnumerable<KeyValuePair<string, string>> Entries(ScriptTable? tab)
    {
        if (ScriptHandle.IsEmpty(tab))
            yield break;
        foreach (var (key, value) in tab!.Pairs())
            yield return new(Text(key), Text(value));
    }

    static string NumberText(double n)
    {
        if (double.IsNaN(n))
            return "nan";
        if (double.IsInfinity(n))
            return n > 0 ? "inf" : "-inf";
        // Lua prints numbers with "%.14g": integers without a point, others with up to 14 significant digits.
        return n == Math.Floor(n) && Math.Abs(n) < 1e15 ? ((long)n).ToString(CultureInfo.InvariantCulture) : n.ToString("G14", CultureInfo.InvariantCulture).ToLowerInvariant();
    }

    /// <summary>A request on its way: the HTTP exchange runs on the thread pool and leaves the body text, or null.</summary>
    sealed class InFlight : IDisposable
    {
        readonly CancellationTokenSource _cancel;
        volatile bool _done;

        InFlight(CancellationTokenSource cancel) => _cancel = cancel;

        public bool IsDone => _done;

        public string? Text { get; private set; }

        public static InFlight Start(HttpClient client, RequestInfo info, TimeSpan timeout, EngineLog log)
        {
            var cancel = new CancellationTokenSource(timeout);
            var flight = new InFlight(cancel);
            _ = flight.Run(client, info, log);
            return flight;
        }

        public void Cancel() => _cancel.Cancel();

        public void Dispose() => _cancel.Dispose();

        async Task Run(HttpClient client, RequestInfo info, EngineLog log)
        {
            try
            {
                using var request = new HttpRequestMessage(info.mode == ERequestMode.Get ? HttpMethod.Get : HttpMethod.Post, info.url);
                if (info.mode == ERequestMode.Post)
                    request.Content = new FormUrlEncodedContent(info.wwwForm ?? []);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                if (response.StatusCode is < HttpStatusCode.OK or >= HttpStatusCode.MultipleChoices)
                {
                    log.Info($"web request {info.url}: {(int)response.StatusCode} {response.ReasonPhrase}");
                    return;
                }
                if (response.Content.Headers.ContentLength > MaxBodyBytes)
                {
                    log.Info($"web request {info.url}: the body is larger than {MaxBodyBytes} bytes");
                    return;
                }
                var body = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
                Text = System.Text.Encoding.UTF8.GetString(body);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
            {
                log.Info($"web request {info.url}: {(e is OperationCanceledException ? "no answer in time" : e.Message)}");
            }
            finally
            {
                _done = true;
            }
        }
    }
}
