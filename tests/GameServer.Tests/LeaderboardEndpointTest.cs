/*
 * Runs a LeaderboardEndpoint inside the test process and talks to it over real HTTP on the
 * loopback address. Each test has its own endpoint and client, because xUnit creates the class
 * anew for each case, so a posted score does not show up in the lists that other cases expect.
 * Answers are plain text, one "rank name score" line per entry, and are compared whole.
 */
using System.Net;
using GameServer;

namespace GameServer.Tests;

public sealed class LeaderboardEndpointTest : IDisposable
{
    readonly List<string> _log = new();
    readonly LeaderboardEndpoint _board;
    readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public LeaderboardEndpointTest()
    {
        // Port 0 lets the system choose a free port, which Url then reads from the endpoint. The
        // log callback takes a lock because it may be called from the server's threads.
        _board = new LeaderboardEndpoint(0, line => { lock (_log) _log.Add(line); });
    }

    string Url(string rest) => $"http://127.0.0.1:{_board.Port}/{rest}";

    public void Dispose()
    {
        _client.Dispose();
        _board.Dispose();
    }

    /// <summary>
    /// Without top the answer holds all five starting entries; 0 and x get the same 400, since
    /// neither is a number from 1 to 20.
    /// </summary>
    [Theory]
    [InlineData("leaderboard?top=2", 200, "1 Blocky 4200\n2 Orb 3650\n")]
    [InlineData("leaderboard", 200, "1 Blocky 4200\n2 Orb 3650\n3 Crate 2900\n4 Tower 2100\n5 Spark 1500\n")]
    [InlineData("leaderboard?top=0", 400, "top must be a number from 1 to 20\n")]
    [InlineData("leaderboard?top=x", 400, "top must be a number from 1 to 20\n")]
    [InlineData("other", 404, "not found\n")]
    public void GetAnswersTheBestEntries(string path, int status, string body)
    {
        using var response = _client.Send(new HttpRequestMessage(HttpMethod.Get, Url(path)));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, Read(response));
    }

    [Fact]
    public void APostedScoreTakesItsRankAndANameCannotAddLines()
    {
        // Form encoding carries the line break to the server intact. The server must drop it and
        // the spaces, or the name would read as a second entry, "9 Fake 99999". The answer is the
        // new rank: 3000 falls between 3650 and 2900, so 3.
        using var posted = _client.Send(new HttpRequestMessage(HttpMethod.Post, Url("leaderboard"))
        {
            Content = new FormUrlEncodedContent([new("name", "new\n9 Fake 99999"), new("score", "3000")]),
        });
        Assert.Equal("3\n", Read(posted));
        using var top = _client.Send(new HttpRequestMessage(HttpMethod.Get, Url("leaderboard?top=4")));
        Assert.Equal("1 Blocky 4200\n2 Orb 3650\n3 new9Fake99999 3000\n4 Crate 2900\n", Read(top));

        // A post without a score is refused.
        using var bad = _client.Send(new HttpRequestMessage(HttpMethod.Post, Url("leaderboard")) { Content = new FormUrlEncodedContent([new("name", "x")]) });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    static string Read(HttpResponseMessage response)
    {
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }
}
