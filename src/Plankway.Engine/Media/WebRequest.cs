using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Plankway.Engine.Media;

/// <summary>
/// One HTTP or HTTPS GET. <see cref="Send"/> starts it in the background; the results become visible
/// only when the main thread polls <see cref="IsDone"/> (for example from a routine waiting on it), so
/// game code never sees a half-finished request. Any other address scheme fails at once without a request.
/// Redirects are followed here, a few at most, and every target is checked as the first address was: a
/// loop, a target of another scheme, a step down from https to http or one redirect too many ends the
/// request as a network error saying why. An answer of 300 or above that is not followed is an HTTP error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Default cap on the response body: 64 MiB.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    /// <summary>The most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    // A body of unknown length is read in pieces of this size and put together once at the end.
    private const int PieceBytes = 64 * 1024;

    private static readonly HttpClient s_Client = CreateClient();

    private readonly CancellationTokenSource m_Cancel = new();
    private Task<Outcome>? m_Task;
    private Outcome? m_Outcome;
    private string? m_Text;
    private bool m_Disposed;

    public WebRequest(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public string Url { get; }

    /// <summary>Seconds the whole request may take, headers and body; 0 or less means no limit.</summary>
    public float TimeoutSeconds { get; set; } = 30f;

    /// <summary>Largest body accepted; a longer one fails the request as a network error.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    public bool IsSent => m_Task is not null || m_Outcome is not null;

    /// <summary>True once the request has finished, successfully or not. Poll it from the main thread.</summary>
    public bool IsDone
    {
        get
        {
            if (m_Outcome is not null)
            {
                return true;
            }

            if (m_Task is { IsCompleted: true })
            {
                m_Outcome = m_Task.IsCompletedSuccessfully
#pragma warning disable RS0030 // the task has completed (checked above): reading it does not block
                    ? m_Task.Result
#pragma warning restore RS0030
                    : Outcome.NetworkFailure(m_Task.Exception?.GetBaseException().Message ?? "request was cancelled");
                m_Task = null;
                return true;
            }

            return false;
        }
    }

    /// <summary>The server could not be reached, the address was refused, the request timed out or the body was too large.</summary>
    public bool IsNetworkError => IsDone && m_Outcome!.NetworkError;

    /// <summary>The server answered with a status of 300 or above (a redirect that was not followed, or an error).</summary>
    public bool IsHttpError => IsDone && !m_Outcome!.NetworkError && m_Outcome.StatusCode >= 300;

    /// <summary>HTTP status code, 0 until an answer has arrived.</summary>
    public int ResponseCode => IsDone ? m_Outcome!.StatusCode : 0;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }

            if (m_Outcome!.NetworkError)
            {
                return m_Outcome.Message;
            }

            return m_Outcome.StatusCode >= 300 ? $"HTTP {m_Outcome.StatusCode} {m_Outcome.Message}".TrimEnd() : null;
        }
    }

    /// <summary>The body (empty until done and on network errors).</summary>
    public byte[] Bytes => IsDone ? m_Outcome!.Body : [];

    /// <summary>The body as text, decoded with the charset the server named (UTF-8 otherwise).</summary>
    public string Text
    {
        get
        {
            if (!IsDone)
            {
                return string.Empty;
            }

            return m_Text ??= m_Outcome!.Encoding.GetString(m_Outcome.Body);
        }
    }

    /// <summary>A GET request for <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request. Calling it again does nothing.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (IsSent)
        {
            return this;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            m_Outcome = Outcome.NetworkFailure($"'{Url}' is not an absolute address.");
            return this;
        }

        if (!IsWebScheme(uri))
        {
            m_Outcome = Outcome.NetworkFailure($"Only http and https addresses can be requested, not '{uri.Scheme}:'.");
            return this;
        }

        if (TimeoutSeconds > 0f)
        {
            m_Cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        m_Task = Task.Run(() => RunAsync(uri, MaxBytes, TimeoutSeconds, m_Cancel.Token));
        return this;
    }

    /// <summary>Cancels a running request; it then completes as a network error.</summary>
    public void Abort()
    {
        if (!m_Disposed)
        {
            m_Cancel.Cancel();
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Cancel.Cancel();
        if (m_Task is null || m_Task.IsCompleted)
        {
            m_Cancel.Dispose();
        }
        else
        {
            m_Task.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), m_Cancel, TaskScheduler.Default);
        }
    }

    private static bool IsWebScheme(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static async Task<Outcome> RunAsync(Uri uri, long maxBytes, float timeoutSeconds, CancellationToken cancel)
    {
        try
        {
            var visited = new HashSet<string>(StringComparer.Ordinal) { uri.AbsoluteUri };
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await s_Client
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel)
                    .ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is (301 or 302 or 303 or 307 or 308) && response.Headers.Location is { } location)
                {
                    var target = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    var refused = RefuseRedirect(uri, target, redirects, visited);
                    if (refused is not null)
                    {
                        return Outcome.NetworkFailure(refused);
                    }

                    uri = target;
                    continue;
                }

                var declared = response.Content.Headers.ContentLength;
                if (declared > maxBytes)
                {
                    return Outcome.NetworkFailure($"Response of {declared} bytes is larger than the {maxBytes}-byte limit.");
                }

                var body = await ReadCappedAsync(response.Content, declared, maxBytes, cancel).ConfigureAwait(false);
                if (body is null)
                {
                    return Outcome.NetworkFailure($"Response is larger than the {maxBytes}-byte limit.");
                }

                return new Outcome(false, status, response.ReasonPhrase ?? string.Empty, body, PickEncoding(response.Content.Headers.ContentType));
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.NetworkFailure(timeoutSeconds > 0f
                ? $"Request timed out after {timeoutSeconds:0.###} s (or was aborted)."
                : "Request was aborted.");
        }
        catch (HttpRequestException e)
        {
            return Outcome.NetworkFailure(e.Message);
        }
        catch (IOException e)
        {
            return Outcome.NetworkFailure(e.Message);
        }
    }

    /// <summary>Why a redirect from <paramref name="from"/> to <paramref name="to"/> is not followed, or null to follow it.</summary>
    private static string? RefuseRedirect(Uri from, Uri to, int redirectsSoFar, HashSet<string> visited)
    {
        if (!IsWebScheme(to))
        {
            return $"Redirect from '{from}' to '{to}' refused: only http and https addresses can be requested.";
        }

        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
        {
            return $"Redirect from '{from}' to '{to}' refused: it leaves https for plain http.";
        }

        if (!visited.Add(to.AbsoluteUri))
        {
            return $"Redirect loop: '{from}' leads back to '{to}'.";
        }

        if (redirectsSoFar >= MaxRedirects)
        {
            return $"Too many redirects: more than {MaxRedirects}, the last to '{to}'.";
        }

        return null;
    }

    /// <summary>
    /// Reads the body into one array: of the announced length when there is one (a body that runs past it is
    /// refused), otherwise in pieces put together once at the end. Null when it is longer than the cap.
    /// </summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long? declared, long maxBytes, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (declared is long length)
        {
            var exact = new byte[length];
            var filled = 0;
            while (filled < exact.Length)
            {
                var read = await stream.ReadAsync(exact.AsMemory(filled), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException($"The response ended after {filled} of the {length} bytes it announced.");
                }

                filled += read;
            }

            return exact;
        }

        var pieces = new List<byte[]>();
        long total = 0;
        while (true)
        {
            var piece = new byte[PieceBytes];
            var used = 0;
            while (used < piece.Length)
            {
                var read = await stream.ReadAsync(piece.AsMemory(used), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                used += read;
                if (total + used > maxBytes)
                {
                    return null;
                }
            }

            if (used > 0)
            {
                pieces.Add(used == piece.Length ? piece : piece[..used]);
                total += used;
            }

            if (used < piece.Length)
            {
                break;
            }
        }

        var body = new byte[total];
        long at = 0;
        foreach (var piece in pieces)
        {
            piece.CopyTo(body, at);
            at += piece.Length;
        }

        return body;
    }

    private static Encoding PickEncoding(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset name: fall back to UTF-8.
            }
        }

        return Encoding.UTF8;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by the request itself, so that every target is checked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private sealed class Outcome(bool networkError, int statusCode, string message, byte[] body, Encoding encoding)
    {
        public bool NetworkError { get; } = networkError;

        public int StatusCode { get; } = statusCode;

        public string Message { get; } = message;

        public byte[] Body { get; } = body;

        public Encoding Encoding { get; } = encoding;

        public static Outcome NetworkFailure(string message) => new(true, 0, message, [], Encoding.UTF8);
    }
}
