/*
 * Measures how many bytes the process allocates while WebRequest downloads eight million bytes,
 * once with the length announced and once in chunks. A background thread accepts one connection at
 * a time and sends prepared arrays, so its own share stays small. The test chooses the form of the
 * answer through m_Chunked, makes one request to warm up, then reads the allocation counter on
 * both sides of a second one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Plankway.Engine.Media.WebRequest;

namespace Plankway.Engine.Tests.Media;

/// <summary>
/// The name ties this definition to the Collection attribute on the test class; if the two
/// differed, the ban on parallel runs would not apply.
/// </summary>
[CollectionDefinition(nameof(WebBodyMemoryTests), DisableParallelization = true)]
public sealed class WebBodyMemoryCollection
{
}

/// <summary>
/// How much a big download allocates, measured for the whole process (the read runs on pool threads), so these run
/// alone, against a bare socket server that sends the body from one array made once and allocates nothing per answer.
/// </summary>
[Collection(nameof(WebBodyMemoryTests))]
public sealed class WebBodyMemoryTests : IDisposable
{
    private const int Body = 8_000_000;
    private static readonly byte[] s_Body = new byte[Body];
    private static readonly byte[] s_Announced = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Body}\r\nContent-Type: application/octet-stream\r\n\r\n");
    private static readonly byte[] s_Chunked = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Type: application/octet-stream\r\n\r\n");
    /// <summary>
    /// Chunk sizes are written in hexadecimal, so 100,000 goes out as "186a0".
    /// </summary>
    private static readonly byte[] s_ChunkHead = Encoding.ASCII.GetBytes($"{100_000:x}\r\n");
    private static readonly byte[] s_End = Encoding.ASCII.GetBytes("\r\n");
    private static readonly byte[] s_Last = Encoding.ASCII.GetBytes("0\r\n\r\n");

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Thread m_Thread;
    /// <summary>
    /// Written by the test thread and read by the server thread for each answer, hence volatile;
    /// set it before the request is sent.
    /// </summary>
    private volatile bool m_Chunked;

    public WebBodyMemoryTests()
    {
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true };
        m_Thread.Start();
    }

    /// <summary>
    /// Stopping the listener makes the blocked AcceptSocket throw, which is how the server thread
    /// leaves its endless loop.
    /// </summary>
    public void Dispose() => m_Listener.Stop();

    private string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/body";

    private void Serve()
    {
        var request = new byte[4096];
        try
        {
            while (true)
            {
                using var client = m_Listener.AcceptSocket();
                var got = 0;
                // Reads until the bytes received end in the blank line that closes the request
                // headers. The got < 4 test comes first, so the look back never goes below index
                // 0.
                while (got < 4 || !(request[got - 4] == '\r' && request[got - 3] == '\n' && request[got - 2] == '\r' && request[got - 1] == '\n'))
                {
                    var n = client.Receive(request, got, request.Length - got, SocketFlags.None);
                    if (n == 0)
                    {
                        break;
                    }

                    got += n;
                }

                if (m_Chunked)
                {
                    client.Send(s_Chunked);
                    // 80 chunks of 100,000 bytes. Body has to stay a multiple of the chunk size,
                    // or the last Send would reach past the end of the array.
                    for (var at = 0; at < Body; at += 100_000)
                    {
                        client.Send(s_ChunkHead);
                        client.Send(s_Body, at, 100_000, SocketFlags.None);
                        client.Send(s_End);
                    }

                    client.Send(s_Last);
                }
                else
                {
                    client.Send(s_Announced);
                    client.Send(s_Body);
                }

                client.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
            // The listener was stopped.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Blocks until the request is done and hands it over undisposed, so each caller has to dispose
    /// of it.
    /// </summary>
    private WebRequest Fetch()
    {
        var r = new WebRequest(Url).Send();
        while (!r.IsDone)
        {
            Thread.Sleep(5);
        }

        return r;
    }

    [Theory]
    [InlineData(false, 1.3)] // one array of the announced length
    [InlineData(true, 2.3)] // the pieces, then the whole once
    public void ABigBodyIsReadIntoAboutItsOwnSize(bool i_Chunked, double i_MostTimesTheBody)
    {
        m_Chunked = i_Chunked;
        using (Fetch())
        {
            // The first request warms the connection code.
        }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var r = Fetch();
        // Read before the asserts, so what they allocate is not charged to the download.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.False(r.IsNetworkError, r.Error);
        Assert.Equal(Body, r.Bytes.Length);
        var ratio = allocated / (double)Body;
        // The limits come to 10.4 and 18.4 million bytes. A buffer doubled step by step up to 8
        // MiB would allocate about 16 million in all, twice the body, and fail the announced case.
        Assert.True(ratio < i_MostTimesTheBody, $"the client allocated {ratio:0.00} times the body");
    }
}
