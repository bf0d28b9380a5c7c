using System.Buffers;
using Feria.Engine.Tasks;

namespace Feria.Engine.Net;

/// <summary>
/// One HTTP GET or form POST. Create it from the session, <see cref="Send"/> it and <c>yield return</c> it from a
/// task: the transfer runs on the thread pool and its result lands in the events phase of a later frame, so
/// <see cref="IsDone"/> and the results never change in the middle of a behaviour's step.
/// </summary>
public sealed class WebRequest : IPending, IDisposable
{
    private const int ChunkSize = 81_920;

    private readonly HttpSession _session;
    private readonly IReadOnlyList<(string Name, string Value)> _fields;
    private readonly long _maxBodyBytes;
    private CancellationTokenSource? _transfer;
    private volatile bool _aborted;
    private float _downloadProgress;
    private float _uploadProgress;
    private byte[] _body = [];
    private string? _charset;
    private string? _text;
    private bool _disposed;

    internal WebRequest(HttpSession session, WebMethod method, string url, IReadOnlyList<(string Name, string Value)> fields, long maxBodyBytes)
    {
        _maxBodyBytes = maxBodyBytes;
        ArgumentNullException.ThrowIfNull(url);
        _session = session;
        Method = method;
        Url = url;
        _fields = fields;
    }

    public WebMethod Method { get; }

    public string Url { get; }

    public WebOutcome Outcome { get; private set; } = WebOutcome.Pending;

    public bool IsDone => Outcome != WebOutcome.Pending;

    public bool IsNetworkError => Outcome == WebOutcome.NetworkError;

    public bool IsHttpError => Outcome == WebOutcome.HttpError;

    /// <summary>Empty unless the request failed: "404 Not Found" for an error status, a network text otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The answer's status; 0 when no complete answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>0 to 1 as the body arrives; stays 0 until the end when the answer gives no length.</summary>
    public float DownloadProgress => Volatile.Read(ref _downloadProgress);

    /// <summary>1 once the request (with its form) has been sent and an answer started.</summary>
    public float UploadProgress => Volatile.Read(ref _uploadProgress);

    /// <summary>The body as received, also of an error answer. The array is shared: do not change it.</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _body;
        }
    }

    /// <summary>The body decoded with the answer's declared charset, UTF-8 by default.</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _text ??= BodyText.Decode(_body, _charset);
        }
    }

    /// <summary>
    /// The start of the body read as text, for a debug line: the whole text when the body holds at most
    /// <paramref name="length"/> bytes, otherwise those bytes' text and how many more there were.
    /// </summary>
    public string TextStart(int length)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (_body.Length <= length)
        {
            return Text;
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{BodyText.Decode(_body.AsSpan(0, length), _charset)} … ({_body.Length - length} more bytes)");
    }

    /// <summary>Starts the transfer and returns at once. A request is sent only once.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_transfer is not null)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent.");
        }
        _transfer = new CancellationTokenSource(_session.Timeout);
        var cancellation = _transfer.Token;
        _ = Task.Run(() => TransferAsync(cancellation));
        return this;
    }

    /// <summary>Releases the body; a transfer still running is cancelled and ends as a network error.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _body = [];
        _text = null;
        if (_transfer is not null && !IsDone)
        {
            _aborted = true;
            _transfer.Cancel(); // disposed when the cancelled transfer completes
        }
    }

    private async Task TransferAsync(CancellationToken cancellation)
    {
        Answer answer;
        try
        {
            answer = await FetchAsync(cancellation).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            answer = Answer.Failed(TextFor(error));
        }
        _session.MainThread.Post(() => Complete(answer));
    }

    private async Task<Answer> FetchAsync(CancellationToken cancellation)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            return Answer.Failed(NetworkErrorText.InvalidAddress);
        }
        if (address.Scheme == Uri.UriSchemeHttp && !_session.Settings.AllowsPlainHttp)
        {
            return Answer.Failed(NetworkErrorText.NotSecure);
        }

        using var message = new HttpRequestMessage(Method == WebMethod.Get ? HttpMethod.Get : HttpMethod.Post, address);
        if (Method == WebMethod.PostForm)
        {
            message.Content = new FormUrlEncodedContent(_fields.Select(static field => KeyValuePair.Create(field.Name, field.Value)));
        }

        using var response = await _session.SendAsync(message, cancellation).ConfigureAwait(false);
        Volatile.Write(ref _uploadProgress, 1f);

        var maxBytes = _maxBodyBytes;
        var length = response.Content.Headers.ContentLength;
        if (length > maxBytes)
        {
            return Answer.Failed(NetworkErrorText.BodyTooLarge(maxBytes));
        }
        var body = await ReadBodyAsync(response.Content, length, maxBytes, cancellation).ConfigureAwait(false);
        if (body is null)
        {
            return Answer.Failed(NetworkErrorText.BodyTooLarge(maxBytes));
        }
        return new Answer((int)response.StatusCode, body, response.Content.Headers.ContentType?.CharSet, "");
    }

    /// <summary>Reads the body with progress; null when it outgrows the cap.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, long? length, long maxBytes, CancellationToken cancellation)
    {
        using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var collected = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)length.Value : 0);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), cancellation).ConfigureAwait(false)) > 0)
            {
                if (collected.Length + read > maxBytes)
                {
                    return null;
                }
                collected.Write(chunk, 0, read);
                if (length > 0)
                {
                    Volatile.Write(ref _downloadProgress, (float)Math.Min(1.0, (double)collected.Length / length.Value));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        // Avoid a second copy when the declared length was right.
        return collected.TryGetBuffer(out var buffer) && buffer.Offset == 0 && buffer.Count == buffer.Array!.Length
            ? buffer.Array
            : collected.ToArray();
    }

    private string TextFor(Exception error) => error switch
    {
        OperationCanceledException or ObjectDisposedException when _aborted => NetworkErrorText.Aborted,
        ObjectDisposedException => NetworkErrorText.Aborted, // the session was closed under the transfer
        OperationCanceledException => NetworkErrorText.TimedOut,
        // A reset while the answer's head is still being read comes without a category of its own.
        HttpRequestException { HttpRequestError: HttpRequestError.Unknown, InnerException: IOException } => NetworkErrorText.ConnectionLost,
        HttpRequestException http => NetworkErrorText.For(http.HttpRequestError),
        HttpIOException io => NetworkErrorText.For(io.HttpRequestError),
        IOException => NetworkErrorText.ConnectionLost,
        _ => NetworkErrorText.Unknown,
    };

    /// <summary>Runs on the main thread, in the events phase.</summary>
    private void Complete(Answer answer)
    {
        _transfer?.Dispose();
        StatusCode = answer.StatusCode;
        if (!_disposed)
        {
            _body = answer.Body;
            _charset = answer.Charset;
        }
        if (answer.StatusCode == 0)
        {
            Error = answer.Error;
            Outcome = WebOutcome.NetworkError;
            return;
        }
        Volatile.Write(ref _downloadProgress, 1f);
        Volatile.Write(ref _uploadProgress, 1f);
        if (HttpErrorText.IsError(answer.StatusCode))
        {
            Error = HttpErrorText.For(answer.StatusCode);
            Outcome = WebOutcome.HttpError;
        }
        else
        {
            Outcome = WebOutcome.Success;
        }
    }

    private sealed record Answer(int StatusCode, byte[] Body, string? Charset, string Error)
    {
        public static Answer Failed(string error) => new(0, [], null, error);
    }
}
