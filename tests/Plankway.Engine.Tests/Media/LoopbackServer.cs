/*
 * Answers HTTP requests on a free loopback port so that the request tests run without a network.
 * The constructor picks the port and starts one accept loop; each accepted request is counted in
 * Hits and served on its own task, where the path alone chooses the answer. The routes cover plain
 * texts, errors, a slow answer, bodies with and without a declared length, and redirects good and
 * bad. Dispose ends the loop through the token and the closed listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plankway.Engine.Tests.Media;

/// <summary>A tiny HTTP server on 127.0.0.1 serving a few fixed routes for the request tests.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;

    public LoopbackServer()
    {
        // Port 0 makes the system pick a free port. HttpListener wants a concrete number in its
        // prefix, so the probe learns one and must let go of it before the listener binds the same
        // port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        m_Loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    /// <summary>
    /// Raised with Interlocked as each request is accepted, before it is answered. Every hop of a
    /// redirect counts: a client that follows /redirect-hello adds 2.
    /// </summary>
    public int Hits;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task LoopAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Waits here until a request comes in. Closing the listener makes the wait throw,
                // and the filter below treats whatever is thrown after cancellation as a normal
                // end of the loop.
                context = await m_Listener.GetContextAsync();
            }
            catch (Exception) when (m_Stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            Interlocked.Increment(ref Hits);
            // Not awaited, so a request held up in /slow does not keep the loop from accepting the
            // next one.
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/hello":
                    await WriteAsync(response, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("héllo plank"));
                    break;
                case "/latin1":
                    await WriteAsync(response, 200, "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes("café"));
                    break;
                case "/missing":
                    await WriteAsync(response, 404, "text/plain", Encoding.UTF8.GetBytes("no such thing"));
                    break;
                case "/boom":
                    await WriteAsync(response, 500, "text/plain", []);
                    break;
                case "/slow":
                    // Bound to the stop token: Dispose cuts the five seconds short, and the
                    // cancellation lands in the catch below, which aborts the response.
                    await Task.Delay(5000, m_Stop.Token);
                    await WriteAsync(response, 200, "text/plain", [1]);
                    break;
                case "/big":
                    await WriteAsync(response, 200, "application/octet-stream", new byte[5000]);
                    break;
                case "/big-chunked":
                    // Chunked sending carries no Content-Length, so the client can learn the size
                    // only by counting. Ten pieces of 500 bytes make 5000, the same size as /big.
                    response.SendChunked = true;
                    response.StatusCode = 200;
                    for (var i = 0; i < 10; i++)
                    {
                        await response.OutputStream.WriteAsync(new byte[500]);
                        await response.OutputStream.FlushAsync();
                    }

                    response.Close();
                    break;
                case "/redirect-hello":
                    Redirect(response, 302, "/hello");
                    break;
                case "/redirect-loop-a":
                    Redirect(response, 302, "/redirect-loop-b");
                    break;
                case "/redirect-loop-b":
                    // The Location is absolute here and relative in /redirect-loop-a, so a client
                    // following the loop has to handle both forms.
                    Redirect(response, 301, Url("/redirect-loop-a"));
                    break;
                case "/redirect-ftp":
                    Redirect(response, 302, "ftp://127.0.0.1/x");
                    break;
                case "/redirect-file":
                    Redirect(response, 307, "file:///etc/passwd");
                    break;
                case "/redirect-no-location":
                    // A redirect status without a Location header: the client has nowhere to go.
                    response.StatusCode = 302;
                    response.ContentLength64 = 0;
                    response.Close();
                    break;
                case "/not-modified":
                    response.StatusCode = 304;
                    response.Close();
                    break;
                case "/announced-big":
                    await WriteAsync(response, 200, "application/octet-stream", s_Big);
                    break;
                case "/chunked-big":
                    response.SendChunked = true;
                    response.StatusCode = 200;
                    // 8,000,000 / 50,000 gives 160 writes of the same slice, so the total equals
                    // BigBody exactly because it divides evenly.
                    for (var i = 0; i < BigBody / 50_000; i++)
                    {
                        await response.OutputStream.WriteAsync(s_Big.AsMemory(0, 50_000));
                    }

                    response.Close();
                    break;
                default:
                    // The number is how many further /chain hops follow: /chain/4 goes to 3, 2, 1,
                    // 0 and then /hello, five redirects in all. A tail that is not a whole number
                    // falls through to the 400 below.
                    if (context.Request.Url.AbsolutePath.StartsWith("/chain/", StringComparison.Ordinal)
                        && int.TryParse(context.Request.Url.AbsolutePath["/chain/".Length..], out var left))
                    {
                        Redirect(response, 302, left > 0 ? $"/chain/{left - 1}" : "/hello");
                        break;
                    }

                    await WriteAsync(response, 400, "text/plain", []);
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away (timeouts, aborted reads): nothing to answer.
            response.Abort();
        }
    }

    /// <summary>Size of the big bodies served whole or in chunks.</summary>
    public const int BigBody = 8_000_000;

    // Served from one array made once, so that a test measuring the client's allocations counts nothing of the server's.
    private static readonly byte[] s_Big = new byte[BigBody];

    private static void Redirect(HttpListenerResponse response, int status, string location)
    {
        response.StatusCode = status;
        response.RedirectLocation = location;
        response.ContentLength64 = 0;
        response.Close();
    }

    private static async Task WriteAsync(HttpListenerResponse response, int status, string type, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = type;
        // Declared before the first write, since headers go out with it; this is what lets a
        // client refuse a body by its length alone.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public void Dispose()
    {
        // Cancel comes before Close, so that when Close breaks the pending accept the loop already
        // sees the token as cancelled and returns quietly.
        m_Stop.Cancel();
        m_Listener.Close();
        try
        {
            // Waits two seconds at most for the accept loop; the tasks serving single requests are
            // not waited for.
            m_Loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }

        m_Stop.Dispose();
    }
}
