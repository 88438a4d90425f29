/*
 * Answers HTTP requests on a loopback port, so download code can be tested without an outside
 * network. The constructor takes a port from FreePort, starts the listener and leaves LoopAsync
 * running in the background, where requests are answered one after another. Url builds the
 * addresses a test hands to the code under test. Dispose stops the listener, which is also what
 * ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plankway.Game.Tests.Ads;

/// <summary>An HTTP server on 127.0.0.1 answering each route with a fixed status and text.</summary>
internal sealed class PromoServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly Dictionary<string, (int Status, string Body)> m_Routes;
    private readonly Task m_Loop;

    public PromoServer(Dictionary<string, (int Status, string Body)> i_Routes)
    {
        // Set before the loop starts, because LoopAsync reads the routes from another thread.
        m_Routes = i_Routes;
        Port = FreePort();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        m_Loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url(string i_Path) => $"http://127.0.0.1:{Port}{i_Path}";

    /// <summary>A loopback port nobody listens on.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The probe closes on return, so the number
        // can then be bound, or left without a listener to get a refused connection.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, and LoopAsync returns on that. The
        // wait below is capped at two seconds so a stuck loop cannot hang the test run.
        m_Listener.Stop();
        m_Listener.Close();
        try
        {
            m_Loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
    }

    private async Task LoopAsync()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_Listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Only the path is matched, without any query, and an unlisted path gets a 404.
            var (status, body) = m_Routes.TryGetValue(context.Request.Url!.AbsolutePath, out var route) ? route : (404, "no such thing");
            var bytes = Encoding.ASCII.GetBytes(body);
            try
            {
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client went away; nothing to answer.
            }
        }
    }
}
