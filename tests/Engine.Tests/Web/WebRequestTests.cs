/*
 * Runs WebRequest against a real loopback server and a headless engine. A request makes its
 * progress off the test's thread, but its completion is seen only while frames run, so each test
 * sends, pumps frames until the request or routine is done, and then checks the outcome. xunit
 * creates the class anew for each test case, so routes, received requests and engine state start
 * fresh.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Web;

[Collection(Collections.Runtime)]
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();
    private readonly EngineFixture engine = new();

    public void Dispose()
    {
        engine.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Alternates engine frames with short waits, since a tight loop could use up its frames before
    /// the server has answered. From the tenth spin on, SpinOnce may sleep for about a millisecond.
    /// The limit is a count of 1000 frames.
    /// </summary>
    private void RunUntilDone(WebRequest request)
    {
        var spin = new SpinWait();
        for (var i = 0; i < 1000 && !request.IsDone; i++)
        {
            engine.Frames(1);
            spin.SpinOnce(sleep1Threshold: 10);
        }
        Assert.True(request.IsDone, "the request did not complete within 5 s");
    }

    [Fact]
    public void Get_completes_on_the_main_thread_with_text_bytes_and_progress()
    {
        var payload = new string('x', 200_000);
        server.Route("/v.txt", 200, payload);
        var request = WebRequest.Get(server.Url("/v.txt"));
        // No managed thread has the id -1, so a handler that never ran fails the comparison below.
        var completedOn = -1;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        request.Send();
        // Holds even if the server answers at once, because no frame has run since Send.
        Assert.False(request.IsDone);
        RunUntilDone(request);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(payload, request.Text);
        Assert.Equal(200_000, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    /// <summary>
    /// The whole string is escaped as one value, = and &amp; included. Hex digits are lower case, a
    /// space becomes %20 and not +, and é becomes its two UTF-8 bytes, c3 a9.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a%3d1%26b%3d2")]
    [InlineData("name=a b", "name%3da%20b")]
    [InlineData("é~-_.*()", "%c3%a9~-_.*()")]
    [InlineData("@;:<>?\"'/\\!#%+$,{}|^[]`", "%40%3b%3a%3c%3e%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    public void Form_post_escapes_its_body(string postData, string wire)
    {
        server.Route("/post", 200, "ok");
        var request = WebRequest.Post(server.Url("/post"), postData).Send();
        RunUntilDone(request);
        Assert.Equal("ok", request.Text);
        var (method, _, body, contentType) = Assert.Single(server.Received);
        Assert.Equal("POST", method);
        Assert.Equal(wire, body);
        Assert.Equal("application/x-www-form-urlencoded", contentType);
    }

    [Fact]
    public void Http_errors_time_outs_and_refused_connections_report_an_error_text()
    {
        // The answer comes after 3000 ms, well past the timeout set below. All three requests are
        // sent before any is waited for, so they overlap.
        server.Route("/slow", 200, "late", delayMs: 3000);
        var missing = WebRequest.Get(server.Url("/nothing")).Send();
        var slow = WebRequest.Get(server.Url("/slow"));
        slow.Timeout = 1;
        slow.Send();
        var refused = WebRequest.Get("http://127.0.0.1:1/").Send();
        RunUntilDone(missing);
        RunUntilDone(slow);
        RunUntilDone(refused);
        // An answer with an error status is a protocol error and keeps its code; no answer at all
        // is a connection error.
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.StartsWith("HTTP/1.1 404", missing.Error, StringComparison.Ordinal);
        Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
        Assert.Equal("Request timeout", slow.Error);
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.NotNull(refused.Error);
    }

    [Fact]
    public void A_routine_waits_for_a_request_and_local_file_urls_are_read()
    {
        var file = Path.Combine(engine.DataDir, "local.txt");
        File.WriteAllText(file, "本地");
        var host = new SceneObject("H").AddComponent<Host>();
        string? got = null;
        // The routine resumes after the yield only when the request is done, so Text is complete
        // when it is read.
        IEnumerator Fetch()
        {
            var r = WebRequest.Get("file://" + file).Send();
            yield return r;
            got = r.Text;
        }
        var routine = host.StartRoutine(Fetch());
        var spin = new SpinWait();
        // Waits for the routine and not the request, because got is assigned in the routine's last
        // step.
        for (var i = 0; i < 1000 && !routine.IsDone; i++)
        {
            engine.Frames(1);
            spin.SpinOnce(sleep1Threshold: 10);
        }
        Assert.Equal("本地", got);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it is there to give the routine a component to run on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}
