/*
 * Runs a real content server on a small folder and talks to it over HTTP, first with a plain
 * client for ranges and refusals, then with the downloader that resumes partial files. The
 * constructor writes the files and starts the server, and each test builds its URLs from the
 * server's Address. The server reports each request through a callback into a shared list, which
 * lets a test prove what was asked for.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentTool.Serve;
using Platform.Content;

namespace ContentTool.Tests.Serve;

public sealed class ContentServerTest : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tool-serve-").FullName;
    /// <summary>
    /// The server's callback may add lines while a test reads them, so both sides lock the list
    /// itself.
    /// </summary>
    readonly List<string> _requests = new();
    readonly ContentServer _server;
    readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Byte i is i * 7 modulo 256. As 7 is odd, the pattern repeats only after 256 bytes, so a
    /// range that is off by a few bytes does not compare equal.
    /// </summary>
    readonly byte[] _data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public ContentServerTest()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "served", "bundles"));
        File.WriteAllBytes(Path.Combine(_dir, "served", "bundles", "data.bundle"), _data);
        // Lies beside the served folder, so only a path that climbs out of it could reach this
        // file.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(_dir, "served", ".hidden"), "hidden");
        _server = new ContentServer(Path.Combine(_dir, "served"), 0, line => { lock (_requests) _requests.Add(line); });
    }

    public void Dispose()
    {
        // Client and server go first so that neither still uses a file when the folder is deleted.
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The data holds bytes 0 to 99999. A suffix range such as bytes=-5 means the last five, 99995
    /// to 99999, and an end past the data is cut back to 99999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=99990-", 99990, 99999)]
    [InlineData("bytes=-5", 99995, 99999)]
    [InlineData("bytes=10-999999", 10, 99999)]
    public void ARangeIsAnsweredWithItsBytes(string range, long from, long to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.Address, "bundles/data.bundle"));
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = _client.Send(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/100000", response.Content.Headers.ContentRange!.ToString());
        // HTTP counts the last byte in and a C# range leaves it out, hence to + 1: bytes=0-9
        // compares ten bytes.
        Assert.Equal(_data[(int)from..(int)(to + 1)], response.Content.ReadAsByteArrayAsync().WaitAndGet());
    }

    [Theory]
    [InlineData("bundles/data.bundle", "bytes=100000-", 416)]
    [InlineData("bundles/data.bundle", "bytes=5-2", 416)]
    [InlineData("bundles/missing.bundle", "", 404)]
    [InlineData("..%2Fsecret.txt", "", 404)]
    [InlineData(".hidden", "", 404)]
    [InlineData("bundles/data.bundle", "", 200)]
    public void WhatCannotBeServedIsRefused(string path, string range, int status)
    {
        // The address is joined as text and relies on its trailing slash. The escaped %2F keeps
        // the client from folding the .. away before it sends the path.
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Address + path);
        // A typed range header rejects 5-2 in the client, so the text is added without validation
        // to let the server answer it.
        if (range.Length > 0)
            request.Headers.TryAddWithoutValidation("Range", range);
        using var response = _client.Send(request);
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public void ADownloadCutShortEarlierGoesOnFromWhereItStopped()
    {
        var part = Path.Combine(_dir, "data.part");
        File.WriteAllBytes(part, _data[..30_000]);
        using var downloader = new HttpDownloader(TimeSpan.FromSeconds(10));

        downloader.Download(new Uri(_server.Address, "bundles/data.bundle"), part, _data.Length, BuiltCatalog.HashOf(_data), null, CancellationToken.None);

        Assert.Equal(_data, File.ReadAllBytes(part));
        // Exactly one request, starting at byte 30000, shows that the 30,000 bytes on disk were
        // kept and only the other 70,000 fetched.
        lock (_requests)
            Assert.Equal(["GET /bundles/data.bundle bytes=30000- 206"], _requests);
    }

    [Fact]
    public void APartThatDoesNotHashRightIsDeleted()
    {
        var part = Path.Combine(_dir, "data.part");
        var wrong = (byte[])_data[..30_000].Clone();
        // One flipped bit in the part already on disk leaves the length right, so only the hash
        // over the whole file can reveal it.
        wrong[5] ^= 1;
        File.WriteAllBytes(part, wrong);
        using var downloader = new HttpDownloader(TimeSpan.FromSeconds(10));

        var e = Assert.Throws<IOException>(() => downloader.Download(new Uri(_server.Address, "bundles/data.bundle"), part, _data.Length, BuiltCatalog.HashOf(_data), null, CancellationToken.None));

        Assert.Contains("discarded", e.Message);
        Assert.False(File.Exists(part));
    }
}

static class TaskExtensions
{
    /// <summary>The task's result, waited for at most 10 s.</summary>
    public static T WaitAndGet<T>(this Task<T> task)
    {
        // Wait throws an AggregateException if the task failed, so Result is read only after
        // success and cannot block.
        if (!task.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("no answer within 10 s");
#pragma warning disable RS0030 // Waited for just above, with a time-out.
        return task.Result;
#pragma warning restore RS0030
    }
}
