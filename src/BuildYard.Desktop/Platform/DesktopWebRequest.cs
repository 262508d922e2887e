/*
 * Runs one HTTP exchange in the background and keeps its outcome in properties for the main loop
 * to poll. Start arms the timeout and launches RunAsync, which judges the status and size, reads
 * the body under a limit and decodes it as text or PNG. Each outcome goes through Finish,
 * FinishText or Fail, which fill in the results and only then call End to publish them. Dispose
 * cancels a running request, which then ends as a connection failure.
 */
using System.Text;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Platform;

enum WebReply { Text, Png }

/// <summary>
/// One request running on the thread pool. Its results are written before <see cref="IsDone"/> turns
/// true (a volatile write), so the main loop reads them safely once it sees the request done. Given a
/// hand-over (the world's scheduler), the request turns done through it: at a step boundary in a headless world.
/// </summary>
sealed class DesktopWebRequest : IWebRequest
{
    /// <summary>
    /// The default UTF-8 decoder would replace bad bytes silently; this one throws, which lets
    /// FinishText reject the reply.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly CancellationTokenSource cancel;
    readonly Action<Action>? handOver;
    volatile bool done;
    /// <summary>
    /// Tells a cancel by Dispose from a timeout, since both reach RunAsync as the same exception.
    /// </summary>
    volatile bool abandoned;

    DesktopWebRequest(CancellationTokenSource cancel, Action<Action>? handOver = null)
    {
        this.cancel = cancel;
        this.handOver = handOver;
    }

    public bool IsDone => done;
    public bool Succeeded { get; private set; }
    public WebFailure Failure { get; private set; }
    public int Status { get; private set; }
    public string Text { get; private set; } = "";
    public PixelImage? Image { get; private set; }
    public string Error { get; private set; } = "";

    /// <summary>
    /// Without a hand-over the request is already done when returned, and a later Dispose returns
    /// at its first check.
    /// </summary>
    public static DesktopWebRequest FailedAtOnce(string error)
    {
        var request = new DesktopWebRequest(new CancellationTokenSource());
        request.Fail(WebFailure.Connection, 0, error);
        request.cancel.Dispose();
        return request;
    }

    public static DesktopWebRequest Start(HttpClient http, HttpRequestMessage message, WebReply reply, TimeSpan timeout, Action<Action>? handOver)
    {
        // The timeout starts counting here and covers the headers and the body together.
        var request = new DesktopWebRequest(new CancellationTokenSource(timeout), handOver);
        // The task can be dropped because RunAsync turns exceptions into a failed result. Its
        // first part runs on the caller's thread, up to the first await that has to wait.
        _ = request.RunAsync(http, message, reply);
        return request;
    }

    async Task RunAsync(HttpClient http, HttpRequestMessage message, WebReply reply)
    {
        var token = cancel.Token;
        try
        {
            // Returning once the headers are in lets the status and declared length be judged
            // before the body is downloaded.
            using (message)
            using (var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                Status = (int)response.StatusCode;
                if (Status >= 400)
                {
                    // A missing reason phrase becomes empty and TrimEnd removes the space before
                    // it, leaving for example "HTTP/2.0 404".
                    Fail(WebFailure.HttpStatus, Status, $"HTTP/{response.Version} {Status} {Short(response.ReasonPhrase)}".TrimEnd());
                    return;
                }
                // A redirect that reaches this point is a failure: a 302 to /login reads "HTTP/1.1
                // 302 Found: redirect to /login not followed". Other 3xx replies without a
                // Location say "nowhere".
                if (Status is >= 300 and < 400)
                {
                    var to = response.Headers.Location is { } location ? Short(location.OriginalString) : "nowhere";
                    Fail(WebFailure.HttpStatus, Status, $"HTTP/{response.Version} {Status} {Short(response.ReasonPhrase)}: redirect to {to} not followed");
                    return;
                }
                var limit = reply == WebReply.Png ? HttpWebClient.ImageByteLimit : HttpWebClient.TextByteLimit;
                // A reply without a declared length compares as false here and passes on, so
                // ReadCapped has to count the bytes itself.
                if (response.Content.Headers.ContentLength > limit)
                {
                    Fail(WebFailure.Reply, Status, $"Reply larger than {limit} bytes");
                    return;
                }
                var body = await ReadCapped(response.Content, limit, token).ConfigureAwait(false);
                if (body is null)
                {
                    Fail(WebFailure.Reply, Status, $"Reply larger than {limit} bytes");
                    return;
                }
                if (reply == WebReply.Png) Finish(PngDecoder.Decode(body, HttpWebClient.ImageSideLimit, out var problem), problem);
                else FinishText(body);
            }
        }
        catch (OperationCanceledException)
        {
            // Status goes back to 0 even when the headers had arrived, so a reply cut short by
            // time does not look like a 200.
            Fail(WebFailure.Connection, 0, abandoned ? "Request cancelled" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            // The outer message can be as vague as "an error occurred"; the cause says what happened.
            var cause = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? ": " + inner.Message : "";
            Fail(WebFailure.Connection, 0, Short(e.Message + cause));
        }
        catch (IOException e)
        {
            // A connection that breaks while the body is being read can surface as an IOException
            // instead of an HttpRequestException.
            Fail(WebFailure.Connection, 0, "Connection cut: " + Short(e.Message));
        }
        catch (Exception e)
        {
            // Whatever else goes wrong is this request's failure, never the game's.
            Fail(WebFailure.Reply, Status, Short(e.Message));
        }
        finally
        {
            cancel.Dispose();
        }
    }

    static async Task<byte[]?> ReadCapped(HttpContent content, int limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never passes the limit. With a limit of
            // 20,000, 16,384 bytes held plus 3,617 read make 20,001 and give null; exactly 20,000
            // is accepted.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    void FinishText(byte[] body)
    {
        string text;
        try { text = StrictUtf8.GetString(body); }
        catch (DecoderFallbackException)
        {
            Fail(WebFailure.Reply, Status, "Reply is not UTF-8 text");
            return;
        }
        Text = text;
        Succeeded = true;
        End();
    }

    void Finish(PixelImage? image, string problem)
    {
        // A null image means the PNG was refused, and problem carries the reason into Error.
        if (image is null)
        {
            Fail(WebFailure.Reply, Status, problem);
            return;
        }
        Image = image;
        Succeeded = true;
        End();
    }

    void Fail(WebFailure failure, int status, string error)
    {
        Failure = failure;
        Status = status;
        Error = error;
        Succeeded = false;
        // Must stay last: once done is visible the main loop may read the fields set above.
        End();
    }

    void End()
    {
        if (handOver is null) done = true;
        else handOver(() => done = true);
    }

    /// <summary>
    /// Keeps error texts to one line of at most 160 characters, as they can hold text sent by the
    /// server.
    /// </summary>
    static string Short(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= 160 ? oneLine : oneLine[..160];
    }

    /// <summary>Gives up a request still in flight; a finished one has nothing left to release.</summary>
    public void Dispose()
    {
        // With a hand-over, done can turn true some time after RunAsync has disposed the token
        // source; a Dispose in that gap passes this check and meets the exception caught below.
        if (done) return;
        // Set before Cancel, because the cancelled request may read it at once to choose its
        // message.
        abandoned = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }   // it finished meanwhile
    }
}
