using BuildYard.Runtime.Sequences;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Platform;

/// <summary>
/// The platform's HTTP client. Every call returns at once with a request that a timed sequence waits on
/// (<c>yield return request;</c>), checked once per frame; nothing blocks the frame. An empty address
/// sends nothing and fails at once.
/// </summary>
public interface IWebClient
{
    /// <summary>POST of a URL-encoded form whose fields go in the order given.</summary>
    IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);

    /// <summary>GET of a text body (UTF-8).</summary>
    IWebRequest GetText(string url);

    /// <summary>GET of a PNG picture, decoded into <see cref="IWebRequest.Image"/>.</summary>
    IWebRequest GetImage(string url);
}

/// <summary>Why a request failed; the log lines of some callers tell these apart.</summary>
public enum WebFailure
{
    None,
    /// <summary>No answer: the connection failed, was cut, or timed out (or there was no address).</summary>
    Connection,
    /// <summary>The server answered with an error status (400 and above).</summary>
    HttpStatus,
    /// <summary>The server answered, but the reply could not be used (too large, not a PNG, not text).</summary>
    Reply,
}

/// <summary>
/// One request in flight. Its results are set before <see cref="IAsyncWait.IsDone"/> turns true and never
/// change after; read them only once it has.
/// </summary>
public interface IWebRequest : IAsyncWait, IDisposable
{
    /// <summary>Completed with a non-error status and a usable reply.</summary>
    bool Succeeded { get; }
    WebFailure Failure { get; }
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    int Status { get; }
    /// <summary>The whole reply body as sent (not trimmed); empty for image requests and failures.</summary>
    string Text { get; }
    /// <summary>The decoded picture of a successful image request.</summary>
    PixelImage? Image { get; }
    /// <summary>Why it failed, in a few words; empty on success.</summary>
    string Error { get; }
}
