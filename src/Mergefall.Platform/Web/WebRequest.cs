using System.Net;
using System.Text;

namespace Mergefall.Platform.Web;

/// <summary>The end of a web request: the body text on success, otherwise why it failed.</summary>
public sealed record WebResult(bool Success, int StatusCode, string Text, string Error)
{
    public static WebResult Failed(string error, int status = 0) => new(false, status, "", error);
}

/// <summary>
/// Plain GET requests with a bounded time and a bounded answer. Only HTTPS addresses are used, except
/// plain HTTP to this machine (local services and tests).
/// </summary>
public static class WebRequest
{
    public const int MaxBodyBytes = 64 * 1024;
    private static readonly Lazy<HttpClient> Shared = new(() => MakeClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(4),
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }));

    private static HttpClient MakeClient(HttpMessageHandler handler) => new(handler, disposeHandler: false)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own limit
    };

    /// <summary>True for https addresses and for http ones on the loopback interface.</summary>
    public static bool IsAllowedAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (!string.IsNullOrEmpty(u.UserInfo)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback);
        if (ok) uri = u;
        return ok;
    }

    /// <summary>GETs the address; never throws, never takes longer than <paramref name="timeout"/>.</summary>
    public static async Task<WebResult> GetTextAsync(string url, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        if (!IsAllowedAddress(url, out var uri)) return WebResult.Failed("Refused address (only https, or http on this machine).");
        using var cts = new CancellationTokenSource(timeout);
        HttpClient client = handler != null ? MakeClient(handler) : Shared.Value;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("application/json");
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return WebResult.Failed($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", (int)response.StatusCode);
            var body = await ReadLimited(response.Content, cts.Token).ConfigureAwait(false);
            return body == null ? WebResult.Failed("Answer too large.", 200) : new WebResult(true, 200, body, "");
        }
        catch (OperationCanceledException) { return WebResult.Failed($"Request timeout ({timeout.TotalSeconds:0.#} s)."); }
        catch (HttpRequestException ex) { return WebResult.Failed(ex.Message); }
        catch (IOException ex) { return WebResult.Failed(ex.Message); }
        finally { if (handler != null) client.Dispose(); }
    }

    private static async Task<string?> ReadLimited(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
