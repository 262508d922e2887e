using BuildYard.Game.Platform;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// A web client made when the game first sends something. Under the default settings nothing is ever
/// sent, so the HTTP stack (and the libraries behind it) never loads; the first request pays for it.
/// </summary>
public sealed class OnFirstUseWebClient(Func<IWebClient> make) : IWebClient, IDisposable
{
    readonly Lazy<IWebClient> client = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether a request has made the client yet.</summary>
    public bool IsMade => client.IsValueCreated;

    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => client.Value.PostForm(url, fields);

    public IWebRequest GetText(string url) => client.Value.GetText(url);

    public IWebRequest GetImage(string url) => client.Value.GetImage(url);

    public void Dispose()
    {
        if (client.IsValueCreated && client.Value is IDisposable made) made.Dispose();
    }
}
