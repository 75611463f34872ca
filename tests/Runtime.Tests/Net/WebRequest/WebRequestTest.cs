/*
 * Runs Lua scripts that send requests through WebRequestProxy to a real local EchoServer, and
 * checks the order, encoding and callbacks of what comes back. Script callbacks write their
 * arguments as text into the Lua table seen. RunUntil steps the world's frames until enough notes
 * are there, and Seen copies them into C#. The server's own begin and end lines show whether
 * requests overlapped.
 */
using Engine;
using Net.WebRequest;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Net.WebRequest;

/// <summary>
/// The request queue is reached through the static WebRequestBase.Instance, so these tests must not
/// run in parallel with others of the same collection.
/// </summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class WebRequestTest : IDisposable
{
    /// <summary>
    /// Counting with select("#") keeps nil arguments, trailing ones too, so a failed request's text
    /// is noted as "nil". The extra parentheses cut select's results down to one value.
    /// </summary>
    const string Notes = """
        seen = {}
        function note(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          seen[#seen + 1] = table.concat(parts, " ")
        end
        owner = { name = "owner" }
        """;

    readonly RuntimeFolder _folder = new();
    readonly TestLua _lua;
    readonly EchoServer _server = new();

    /// <summary>
    /// Notes must run before a test's script, which needs note, seen and owner; base holds the
    /// server's address, whose port differs from run to run.
    /// </summary>
    public WebRequestTest()
    {
        _lua = new TestLua(_folder);
        _lua.Run(Notes);
        _lua.Run($"base = '{_server.Address}'");
    }

    public void Dispose()
    {
        _server.Dispose();
        _lua.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void TwoQueuedRequestsAreSentOneAfterTheOtherEachCalledBackInItsShape()
    {
        _lua.Run("""
            WebRequestProxy.sendGet(base .. "slow", { a = 1 }, function(self, text, p) note(self == owner, text, p) end, owner, 7)
            WebRequestProxy.sendGet(base .. "echo", {}, function(text) note(text) end)
            """);
        // Two were sent and one still waits, so the first has already left the queue.
        Assert.Single(WebRequestBase.Instance.questInfos);

        var seen = RunUntil(2);

        // With an owner the callback gets it first, then the text and the parameter; without one
        // the text comes first. An empty table still leaves the "?" on the URL.
        Assert.Equal(["true GET /slow?a=1 7", "GET /echo?"], seen);
        // The server holds /slow for half a second, so an overlapping second request would print
        // its begin before the first one's end.
        Assert.Equal(["begin /slow?a=1", "end /slow?a=1", "begin /echo?", "end /echo?"], _server.Lines);
        Assert.Null(WebRequestBase.Instance.curRequestInfo);
    }

    /// <summary>
    /// A space must become %20, and "&amp;" and "=" inside a value must be escaped, or x&amp;y=z
    /// would read as two pairs. GET puts the pairs in the query, POST in the body, so a nil table
    /// leaves nothing after "POST /echo ".
    /// </summary>
    [Theory]
    [InlineData("sendGet(base .. 'echo', nil, function(t) note(t) end)", "GET /echo?")]
    [InlineData("sendGet(base .. 'echo', { ['a b'] = 'x&y=z' }, function(t) note(t) end)", "GET /echo?a%20b=x%26y%3Dz")]
    [InlineData("sendGet(base .. 'echo', { [3] = 2.5 }, function(t, p) note(t, p) end, nil, 'param')", "GET /echo?3=2.5 param")]
    [InlineData("sendGet(base .. 'echo', { on = true }, function(self, t) note(self.name, t) end, owner)", "owner GET /echo?on=true")]
    [InlineData("sendPost(base .. 'echo', { name = 'a&b=c' }, function(self, t) note(self.name, t) end, owner)", "owner POST /echo name=a%26b%3Dc")]
    [InlineData("sendPost(base .. 'echo', nil, function(t) note(t) end)", "POST /echo ")]
    public void KeysAndValuesAreSentAsTheirTextUrlEncoded(string call, string expected)
    {
        _lua.Run("WebRequestProxy." + call);
        Assert.Equal([expected], RunUntil(1));
    }

    /// <summary>
    /// "fail" answers with status 500; "drop" promises 100 bytes, sends 9 and closes the
    /// connection. Both must give the callback nil.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("drop")]
    public void AFailedRequestCallsBackWithNilAndTheQueueGoesOn(string path)
    {
        _lua.Run($$"""
            WebRequestProxy.sendGet(base .. "{{path}}", nil, function(text) note("first", text) end)
            WebRequestProxy.sendPost(base .. "echo", { k = "v" }, function(text) note("second", text) end)
            """);

        Assert.Equal(["first nil", "second POST /echo k=v"], RunUntil(2));
    }

    [Fact]
    public void AnUnreachableServerAndAFailingCallbackStopNothing()
    {
        // The first callback raises an error and the second request has none, so one note from the
        // third proves the queue got past both.
        _lua.Run("""
            WebRequestProxy.sendGet("http://127.0.0.1:9/", nil, function(text) error("callback failed on purpose") end)
            WebRequestProxy.sendGet(base .. "echo", nil)
            WebRequestProxy.sendGet(base .. "echo", { last = 1 }, function(text) note(text) end)
            """);

        Assert.Equal(["GET /echo?last=1"], RunUntil(1));
        Assert.Contains(_folder.Logs, l => l.Contains("callback failed on purpose"));
    }

    /// <summary>Runs frames until the scripts noted <paramref name="count"/> callbacks (at most 10 s) and returns the notes.</summary>
    string[] RunUntil(int count)
    {
        // Real time is the limit here, because the answers come from another process and not from
        // the world's clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Seen().Length < count && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _folder.World.Frame(1 / 60f);
            // The condition is never true, so this waits the full 5 ms and gives the server time
            // between frames.
            SpinWait.SpinUntil(() => false, 5);
        }
        // A few frames more, so a callback too many would show.
        for (int i = 0; i < 10; i++)
            _folder.World.Frame(1 / 60f);
        return Seen();
    }

    /// <summary>
    /// Lua tables count from 1, and an empty one gives an empty array.
    /// </summary>
    string[] Seen() => Enumerable.Range(1, (int)_lua.Eval("return #seen").AsNumber).Select(i => _lua.Eval($"return seen[{i}]").AsString!).ToArray();
}
