/*
 * Exercises the development CDN server over real HTTP: ranges and ETags, refused paths, and faults
 * that break or slow a response. Each test gets its own temporary folder and server, built in
 * InitializeAsync and removed in DisposeAsync. Requests mostly go through Get, and the answers are
 * compared with the known bytes in body. Faults are set per root, either by posting text to the
 * _faults endpoint or by assigning Faults directly. The timing test replaces the root's clock, so
 * it measures simulated rather than real time.
 */
using System.Net;
using System.Net.Http.Headers;
using DevServer.Cdn;
using Microsoft.Extensions.Time.Testing;

namespace DevServer.Tests.Cdn;

public sealed class CdnServerTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cdntest-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// The values repeat every 251 bytes, which no round offset is a multiple of, so a slice cut at
    /// the wrong place shows: index 100 holds 100, index 9000 holds 215.
    /// </summary>
    private readonly byte[] body = Enumerable.Range(0, 10_000).Select(i => (byte)(i % 251)).ToArray();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private CdnServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(folder, "pkg"));
        File.WriteAllBytes(Path.Combine(folder, "pkg", "a.bundle"), body);
        // Lies beside the served folder, not in it, as the target for the requests that try to
        // climb out.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside");
        // Main and Fallback both offer the same a.bundle, so a difference between their answers
        // comes from their faults.
        server = await CdnServer.StartAsync(Path.Combine(folder, "pkg"), Path.Combine(folder, "pkg"));
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so it no longer serves files from it.
        await server.DisposeAsync();
        http.Dispose();
        Directory.Delete(folder, true);
    }

    private Task<HttpResponseMessage> Get(CdnRoot root, string path, string? range = null, string? ifNoneMatch = null, bool streamed = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"{root.Url}/{path}");
        if (range is not null)
        {
            // Sent as written, without the client's own header parsing, so the server is the one
            // to judge the text.
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        if (ifNoneMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }
        // By default the body is read in full before this completes, so a broken body would throw
        // here. With streamed it completes at the headers, and the test can read up to the break
        // itself.
        return http.SendAsync(request, streamed ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead);
    }

    /// <summary>
    /// "bytes=-10" asks for the last ten bytes, 10,000 - 10 = 9990 to 9999; an end past the file,
    /// such as 20000, is cut back to 9999.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 9999)]
    [InlineData("bytes=100-199", 206, 100, 199)]
    [InlineData("bytes=9000-", 206, 9000, 9999)]
    [InlineData("bytes=-10", 206, 9990, 9999)]
    [InlineData("bytes=9990-20000", 206, 9990, 9999)]
    public async Task Ranges_length_and_etag(string? range, int status, int from, int to)
    {
        using var r = await Get(server.Main, "a.bundle", range);
        Assert.Equal(status, (int)r.StatusCode);
        var bytes = await r.Content.ReadAsByteArrayAsync();
        // The expected end is inclusive as in HTTP, while a C# range excludes its end: 100 to 199
        // becomes body[100..200], 100 bytes.
        Assert.Equal(body[from..(to + 1)], bytes);
        Assert.Equal(to - from + 1, r.Content.Headers.ContentLength);
        Assert.NotNull(r.Headers.ETag);
        if (status == 206)
        {
            Assert.Equal(new ContentRangeHeaderValue(from, to, body.Length), r.Content.Headers.ContentRange);
        }
        // The tag may come from a partial answer but is sent back without a range, so it must
        // identify the whole file.
        using var again = await Get(server.Main, "a.bundle", ifNoneMatch: r.Headers.ETag!.Tag);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
    }

    /// <summary>
    /// Offset 10000 is the first one past the end, since the last byte is at 9999. The encoded
    /// paths spell a step up to secret.txt.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", "bytes=10000-", 416)]
    [InlineData("missing.bundle", null, 404)]
    [InlineData("..%2Fsecret.txt", null, 404)]
    [InlineData("%2E%2E/secret.txt", null, 404)]
    public async Task Unsatisfiable_missing_and_escaping_requests(string path, string? range, int status)
    {
        using var r = await Get(server.Main, path, range);
        Assert.Equal(status, (int)r.StatusCode);
        // The status alone would not show a refusal whose body still carried the file's text.
        Assert.DoesNotContain("outside", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Faults_change_at_run_time_through_the_control_endpoint_per_root()
    {
        using (var set = await http.PostAsync($"{server.Main.Url}/_faults", new StringContent("500=a.bundle")))
        {
            Assert.Equal("500=a.bundle", await set.Content.ReadAsStringAsync());
        }
        using (var failing = await Get(server.Main, "a.bundle"))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failing.StatusCode);
        }
        using (var fine = await Get(server.Fallback, "a.bundle"))
        {
            Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        }
        using (var bad = await http.PostAsync($"{server.Main.Url}/_faults", new StringContent("explode")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }
        // The refused text has left the earlier fault in force.
        Assert.Equal("500=a.bundle", server.Main.Faults.ToString());

        server.Main.Faults = CdnFaults.Parse("down");
        // A root that is down gives no HTTP answer, so the client throws instead of returning a
        // status.
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(server.Main, "a.bundle"));
    }

    [Fact]
    public async Task Body_faults_truncate_corrupt_and_drop()
    {
        server.Main.Faults = CdnFaults.Parse("truncate=a.bundle");
        using (var r = await Get(server.Main, "a.bundle"))
        {
            // Half of the 10,000 bytes arrive as a complete response: had more been announced, the
            // buffered read inside Get would have thrown.
            Assert.Equal(body[..5000], await r.Content.ReadAsByteArrayAsync());
        }
        server.Main.Faults = CdnFaults.Parse("corrupt=a.bundle");
        using (var r = await Get(server.Main, "a.bundle"))
        {
            var got = await r.Content.ReadAsByteArrayAsync();
            Assert.Equal(body.Length, got.Length);
            // The length is unchanged and exactly one byte differs, so only a check of the content
            // can notice this fault.
            Assert.Equal(1, got.Zip(body).Count(p => p.First != p.Second));
        }
        server.Main.Faults = CdnFaults.Parse("drop-after=3000");
        using (var r = await Get(server.Main, "a.bundle", streamed: true))
        {
            // The first 3000 bytes arrive, then the connection ends short of the announced length.
            await using var stream = await r.Content.ReadAsStreamAsync();
            var got = new MemoryStream();
            var buffer = new byte[1024];
            // The exception is recorded rather than left to escape, so the bytes received before
            // the break can still be compared.
            var e = await Record.ExceptionAsync(async () =>
            {
                int n;
                while ((n = await stream.ReadAsync(buffer)) > 0)
                {
                    got.Write(buffer, 0, n);
                }
            });
            Assert.IsAssignableFrom<IOException>(e);
            Assert.Equal(body[..3000], got.ToArray());
        }
    }

    [Fact]
    public async Task Stall_after_sends_the_first_bytes_then_nothing_while_the_connection_stays_open()
    {
        server.Main.Faults = CdnFaults.Parse("stall-after=2000");
        using var r = await Get(server.Main, "a.bundle", streamed: true);
        await using var stream = await r.Content.ReadAsStreamAsync();
        var buffer = new byte[4096];
        var got = 0;
        while (got < 2000)
        {
            // A read may return fewer bytes than asked for, so the loop gathers them. The buffer
            // has room beyond 2000, so surplus bytes would be counted and fail the last check.
            got += await stream.ReadAsync(buffer.AsMemory(got));
        }
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        // Only the token may end this read: a closed connection would return 0 or throw an
        // IOException, and either fails the assertion.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => got += await stream.ReadAsync(buffer, wait.Token));
        Assert.Equal(2000, got);
    }

    [Fact]
    public async Task Latency_and_bandwidth_slow_the_response_on_the_roots_clock()
    {
        var clock = new FakeTimeProvider();
        var begun = clock.GetUtcNow();
        TimeSpan Waited() => clock.GetUtcNow() - begun;
        // Moves the fake clock on in 10 ms steps until the task completes. The short real pause
        // lets the server run and set its next timer; after 10 simulated seconds the clock stops
        // and the task is simply awaited.
        async Task<T> Step<T>(Task<T> task)
        {
            while (!task.IsCompleted && Waited() < TimeSpan.FromSeconds(10))
            {
                clock.Advance(TimeSpan.FromMilliseconds(10));
                await Task.WhenAny(task, Task.Delay(1));
            }
            return await task;
        }
        // Set before the request is sent, so that both of its delays run on the fake clock.
        server.Main.Time = clock;
        server.Main.Faults = CdnFaults.Parse("latency=300;bandwidth=20000");
        var answer = http.SendAsync(new HttpRequestMessage(HttpMethod.Get, $"{server.Main.Url}/a.bundle"), HttpCompletionOption.ResponseHeadersRead);

        // The request has reached the root; while the root's clock stands still, it is not answered.
        await Wait.UntilAsync(() => server.Main.InFlight == 1, "the request reaching the root");
        Assert.False(answer.IsCompleted);
        using var r = await Step(answer);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.True(Waited() >= TimeSpan.FromMilliseconds(300), $"answered at {Waited()}");
        // Then 10,000 bytes at 20,000 bytes/s.
        Assert.Equal(body, await Step(r.Content.ReadAsByteArrayAsync()));
        // The body needs 10,000 / 20,000 = 0.5 s after the 300 ms latency, nominally 800 ms; the
        // check leaves 100 ms of slack.
        Assert.True(Waited() >= TimeSpan.FromMilliseconds(700), $"body in at {Waited()}");
    }

    /// <summary>
    /// Parsing drops the spaces around names and values, and "up" cancels an earlier "down",
    /// leaving "none".
    /// </summary>
    [Theory]
    [InlineData("none", "none")]
    [InlineData("down;latency=5", "down;latency=5")]
    [InlineData(" 404 = a , b ; corrupt=c ", "404=a,b;corrupt=c")]
    [InlineData("drop-after=10;stall-after=20", "drop-after=10;stall-after=20")]
    [InlineData("down;up", "none")]
    public void Fault_text_round_trips(string text, string expected) => Assert.Equal(expected, CdnFaults.Parse(text).ToString());

    /// <summary>
    /// The first has a known name with a value that is not a number, the second an unknown name.
    /// </summary>
    [Theory]
    [InlineData("latency=soon")]
    [InlineData("flood")]
    public void Bad_fault_text_is_refused(string text) => Assert.Throws<FormatException>(() => CdnFaults.Parse(text));
}
