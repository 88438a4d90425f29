/*
 * Checks how WebRequest follows or refuses redirects and how it applies its size cap to bodies of
 * eight million bytes. Each test sends a request to a route of the shared LoopbackServer, polls it
 * in Finish until it is done, and then looks at the error flags, the status and the body. Hits on
 * the server shows how many addresses were really asked for.
 */
using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

/// <summary>Redirects and big bodies against a loopback server.</summary>
public class WebRedirectTests : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// One server for the whole class, so Hits runs on from test to test and must be compared with
    /// a value taken beforehand.
    /// </summary>
    private readonly LoopbackServer m_Server;

    public WebRedirectTests(LoopbackServer server) => m_Server = server;

    private static WebRequest Finish(WebRequest request)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // Fails the test after 20 seconds, so a request that never completes cannot hang the
            // run.
            Assert.True(watch.ElapsedMilliseconds < 20_000, "request never finished");
            Thread.Sleep(5);
        }

        return request;
    }

    [Theory]
    [InlineData("/redirect-hello")]
    [InlineData("/chain/4")] // five redirects: the most followed
    public void RedirectsWithinTheLimitArriveAtTheirTarget(string i_Path)
    {
        using var r = Finish(WebRequest.Get(m_Server.Url(i_Path)).Send());
        Assert.False(r.IsNetworkError, r.Error);
        Assert.False(r.IsHttpError, r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo plank", r.Text);
    }

    /// <summary>
    /// Three reasons to stop: an address seen before, too many hops, and a scheme other than http
    /// or https. /chain/5 needs six redirects to reach /hello, one more than allowed.
    /// </summary>
    [Theory]
    [InlineData("/redirect-loop-a", "Redirect loop")]
    [InlineData("/chain/5", "Too many redirects: more than 5")]
    [InlineData("/redirect-ftp", "to 'ftp://127.0.0.1/x' refused: only http and https")]
    [InlineData("/redirect-file", "to 'file:///etc/passwd' refused: only http and https")]
    public void ARedirectThatCannotBeFollowedIsAnErrorSayingWhy(string i_Path, string i_Message)
    {
        var before = m_Server.Hits;
        using var r = Finish(WebRequest.Get(m_Server.Url(i_Path)).Send());
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Contains(i_Message, r.Error, StringComparison.Ordinal);
        Assert.Empty(r.Bytes);
        Assert.Equal(string.Empty, r.Text);

        // At most the first address and the redirects allowed were asked for.
        Assert.InRange(m_Server.Hits - before, 1, WebRequest.MaxRedirects + 1);
    }

    [Theory]
    [InlineData("/redirect-no-location", 302)]
    [InlineData("/not-modified", 304)]
    public void AnAnswerOfThreeHundredOrMoreThatIsNotFollowedIsNotASuccess(string i_Path, int i_Status)
    {
        using var r = Finish(WebRequest.Get(m_Server.Url(i_Path)).Send());
        Assert.False(r.IsNetworkError);
        // The server did answer, so this is an HTTP error with its status kept, while a redirect
        // that is refused counts as a network error.
        Assert.True(r.IsHttpError);
        Assert.Equal(i_Status, r.ResponseCode);
        Assert.StartsWith($"HTTP {i_Status}", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/announced-big")]
    [InlineData("/chunked-big")]
    public void ABodyUnderTheCapIsReadWholeWithoutOverreachingTheCap(string i_Path)
    {
        // The cap just above the body: a buffer that doubled past the body would still come back whole, so check the
        // body, then that a body one byte over the cap is refused either way.
        using (var r = Finish(new WebRequest(m_Server.Url(i_Path)) { MaxBytes = LoopbackServer.BigBody + 1 }.Send()))
        {
            Assert.False(r.IsNetworkError, r.Error);
            Assert.Equal(LoopbackServer.BigBody, r.Bytes.Length);
        }

        // One byte less than the body, 7,999,999, which is the number the message must name. The
        // first route can be refused by its announced length, the second only by counting what
        // arrives.
        using (var r = Finish(new WebRequest(m_Server.Url(i_Path)) { MaxBytes = LoopbackServer.BigBody - 1 }.Send()))
        {
            Assert.True(r.IsNetworkError);
            Assert.Contains("larger than the 7999999-byte limit", r.Error, StringComparison.Ordinal);
        }
    }
}
