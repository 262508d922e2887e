using BuildYard.Game.Platform;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// The game's web client on <see cref="HttpClient"/>. Outside servers may answer anything, so replies are
/// capped (text 64 KB, pictures 4 MB and 4096 x 4096 pixels, PNG only) and a request that does not finish
/// within the time-out fails. An empty or non-http(s) address sends nothing and fails at once; a redirect is
/// a failed request, never followed.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const int TextByteLimit = 64 * 1024;
    public const int ImageByteLimit = 4 * 1024 * 1024;
    public const int ImageSideLimit = 4096;

    readonly HttpClient http;
    readonly TimeSpan timeout;
    readonly Action<Action>? handOver;

    /// <param name="handOver">How a finished request reaches the game, e.g. the world's scheduler's
    /// <c>HandOver</c>; by default it is done as soon as its reply is read.</param>
    public HttpWebClient(TimeSpan timeout, HttpMessageHandler? handler = null, Action<Action>? handOver = null)
    {
        this.timeout = timeout;
        this.handOver = handOver;
        handler ??= DefaultHandler();
        FollowNoRedirect(handler);
        http = new HttpClient(handler, disposeHandler: true)
        {
            // The request's own cancellation carries the time-out, so it covers reading the body too.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    static SocketsHttpHandler DefaultHandler() => new()
    {
        // A redirect could send the game anywhere (another host, port or scheme): none is followed.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    /// <summary>Whatever handler the client is given (tests wrap their own), the one that sends follows no redirect.</summary>
    static void FollowNoRedirect(HttpMessageHandler handler)
    {
        for (var h = handler; h is not null; h = (h as DelegatingHandler)?.InnerHandler)
        {
            if (h is SocketsHttpHandler sockets) sockets.AllowAutoRedirect = false;
            else if (h is HttpClientHandler client) client.AllowAutoRedirect = false;
        }
    }

    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Send(url, u => new HttpRequestMessage(HttpMethod.Post, u) { Content = new FormUrlEncodedContent(fields) }, WebReply.Text);

    public IWebRequest GetText(string url) => Send(url, u => new HttpRequestMessage(HttpMethod.Get, u), WebReply.Text);

    public IWebRequest GetImage(string url) => Send(url, u => new HttpRequestMessage(HttpMethod.Get, u), WebReply.Png);

    IWebRequest Send(string url, Func<Uri, HttpRequestMessage> message, WebReply reply)
    {
        if (string.IsNullOrEmpty(url)) return DesktopWebRequest.FailedAtOnce("No address to send to");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return DesktopWebRequest.FailedAtOnce("Not an http(s) address");
        return DesktopWebRequest.Start(http, message(uri), reply, timeout, handOver);
    }

    public void Dispose() => http.Dispose();
}
