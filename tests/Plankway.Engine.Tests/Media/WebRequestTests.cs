/*
 * Tests the basic contract of WebRequest against a loopback server: what a caller can read before
 * and after completion, and how failures are sorted. An answer with an error status sets
 * IsHttpError and keeps the body; a refused address, timeout, abort, oversized body or failed
 * connection sets IsNetworkError. Most tests send a request and poll it through Finish, while
 * those about the state right after Send look at it without waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Plankway.Engine.Media.WebRequest;

namespace Plankway.Engine.Tests.Media;

public class WebRequestTests : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// Shared by the tests of this class, so Hits has to be read before and after, not compared
    /// with a fixed number.
    /// </summary>
    private readonly LoopbackServer m_Server;

    public WebRequestTests(LoopbackServer server) => m_Server = server;

    // What a routine does: poll once per frame until done.
    private static WebRequest Finish(WebRequest request, int maxMs = 10000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // The limit turns a request that never completes into a failed test. The default of
            // ten seconds leaves room for the five that /slow takes.
            Assert.True(watch.ElapsedMilliseconds < maxMs, "request never finished");
            Thread.Sleep(5);
        }

        return request;
    }

    [Fact]
    public void SuccessGivesTextBytesAndStatus()
    {
        using var r = Finish(WebRequest.Get(m_Server.Url("/hello")).Send());

        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo plank", r.Text);
        // Bytes holds the body as it was sent: 12 bytes for 11 characters, since é takes two in
        // UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo plank"), r.Bytes);
    }

    [Fact]
    public void TextFollowsTheCharsetTheServerNames()
    {
        using var r = Finish(WebRequest.Get(m_Server.Url("/latin1")).Send());
        // In Latin-1 é is the single byte E9, which is not valid UTF-8 on its own, so ignoring the
        // charset would spoil the last letter.
        Assert.Equal("café", r.Text);
    }

    [Fact]
    public void NothingIsVisibleBeforeTheRequestIsDone()
    {
        using var r = WebRequest.Get(m_Server.Url("/slow"));
        // Longer than the server's five-second delay, and the asserts follow Send directly, so
        // they look at a request still under way.
        r.TimeoutSeconds = 10f;
        r.Send();

        Assert.False(r.IsDone);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal(string.Empty, r.Text);
        Assert.Empty(r.Bytes);
        Assert.False(r.IsNetworkError || r.IsHttpError);
    }

    [Theory]
    [InlineData("/missing", 404, "no such thing")]
    [InlineData("/boom", 500, "")]
    public void HttpErrorsAreFlaggedAndKeepTheBody(string path, int status, string body)
    {
        using var r = Finish(WebRequest.Get(m_Server.Url(path)).Send());

        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(status, r.ResponseCode);
        // The body stays readable despite the error, and an empty one gives an empty string, not
        // null.
        Assert.Equal(body, r.Text);
        Assert.StartsWith($"HTTP {status}", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("ftp://127.0.0.1/x", "ftp")]
    [InlineData("javascript:alert(1)", "javascript")]
    [InlineData("market://details?id=a.b.c", "market")]
    [InlineData("relative/path.txt", "not an absolute")]
    [InlineData("", "not an absolute")]
    public void OtherSchemesFailAtOnceWithoutARequest(string url, string expected)
    {
        var before = m_Server.Hits;
        using var r = WebRequest.Get(url).Send();

        // There is no polling here: the address is refused within Send, so the request is done
        // when Send returns.
        Assert.True(r.IsDone);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Contains(expected, r.Error, StringComparison.Ordinal);
        Assert.Empty(r.Bytes);
        Assert.Equal(before, m_Server.Hits);
    }

    [Fact]
    public void SlowServerTimesOutAsANetworkError()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var r = WebRequest.Get(m_Server.Url("/slow"));
        r.TimeoutSeconds = 0.3f;
        Finish(r.Send());

        Assert.True(r.IsNetworkError);
        Assert.Contains("timed out", r.Error, StringComparison.Ordinal);
        // The server would answer after five seconds, so ending in under four shows that the
        // client's own 0.3-second timeout ended the wait.
        Assert.True(watch.ElapsedMilliseconds < 4000, "the timeout did not cut the request short");
    }

    [Theory]
    [InlineData("/big", 4999, true)] // the declared length alone refuses it
    [InlineData("/big-chunked", 4999, true)] // no length given: counted while reading
    [InlineData("/big", 5000, false)]
    [InlineData("/big-chunked", 5000, false)]
    public void SizeCapRefusesBodiesLongerThanTheLimit(string path, long cap, bool refused)
    {
        using var r = WebRequest.Get(m_Server.Url(path));
        // The cap is inclusive: a body of 5000 bytes passes at 5000 and is refused at 4999.
        r.MaxBytes = cap;
        Finish(r.Send());

        Assert.Equal(refused, r.IsNetworkError);
        if (refused)
        {
            Assert.Contains("limit", r.Error, StringComparison.Ordinal);
            // A refused body leaves nothing behind, not even the part read before the cap was
            // reached.
            Assert.Empty(r.Bytes);
        }
        else
        {
            Assert.Equal(5000, r.Bytes.Length);
        }
    }

    [Fact]
    public void UnreachablePortIsANetworkError()
    {
        int port;
        // Borrows a free port and gives it up again, so nothing is listening there when the
        // request is made.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        using var r = Finish(WebRequest.Get($"http://127.0.0.1:{port}/").Send());
        Assert.True(r.IsNetworkError);
        Assert.NotNull(r.Error);
        // No answer ever came, so there is no status to report and the code stays 0.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void AbortEndsARunningRequestAsANetworkError()
    {
        using var r = WebRequest.Get(m_Server.Url("/slow"));
        r.TimeoutSeconds = 0f;
        r.Send();
        r.Abort();
        // Polls, as the abort need not have completed when Abort returns. Left alone, /slow would
        // answer 200 within Finish's ten seconds, so a network error cannot come from the server's
        // answer.
        Finish(r);
        Assert.True(r.IsNetworkError);
    }
}
