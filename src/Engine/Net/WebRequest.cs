using System.Runtime.CompilerServices;
using System.Text;
using Engine.Hosting;

namespace Engine.Net;

/// <summary>
/// A GET or HEAD of an http, https or file URL. The transfer runs on the thread pool (or, over a
/// scripted transport, on the main thread as frames run); the response headers, every body chunk
/// and the completion are posted to the main thread's <see cref="SynchronizationContext"/> captured
/// by <see cref="Send"/>, in that order, so the request is done only after the receiver has seen the
/// last chunk; <see cref="ResponseCode"/> and the response headers are set before the first chunk.
/// The context must run posts in order, as a main-thread queue does. When that context is an
/// <see cref="EngineHost"/>'s, the host's options choose the transport. All members other than the
/// finaliser are meant for the main thread.
/// </summary>
public sealed partial class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>What a request keeps in memory by default: ample for any text document, far from harm.</summary>
    public const long DefaultMaxBodyLength = 16L * 1024 * 1024;

    private static readonly float s_almostOne = MathF.BitDecrement(1f);

    private readonly bool _isHead;
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly TaskCompletionSource<WebRequest> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebTransfer? _transfer;
    private DownloadReceiver? _receiver;
    private bool _sent;
    private bool _disposed;
    private bool _observed;
    private volatile bool _done;
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    private long _responseCode;
    private long _contentLength = -1;
    private long _downloadedBytes;
    private WebResult _result = WebResult.InProgress;
    private string _error = string.Empty;
    private bool _outOfSpace;
    private BodyBuffer? _body;
    private byte[]? _bytes;
    private string? _text;
    private int _timeout;
    private TimeSpan _idleTimeout = TimeSpan.FromSeconds(30);
    private long _maxBodyLength = DefaultMaxBodyLength;
    private int _lowSpeedLimit = 1024;
    private TimeSpan _lowSpeedTime = TimeSpan.FromSeconds(30);

    private WebRequest(string url, bool isHead)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _isHead = isHead;
    }

    ~WebRequest()
    {
        // Only stops the background transfer (and so frees its connection); state belongs to the main thread.
        _transfer?.Abort();
    }

    public string Url { get; }

    /// <summary>Whole-request limit in seconds; 0 (the default) means none.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>A transfer that receives no byte for this long ends as a connection error. Zero or less disables it.</summary>
    public TimeSpan IdleTimeout
    {
        get => _idleTimeout;
        set => _idleTimeout = value;
    }

    /// <summary>
    /// Low-speed rule: a body that brings fewer than this many bytes a second, averaged over each
    /// <see cref="LowSpeedTime"/>, ends as a connection error, so a trickling server cannot hold a
    /// slot for ever. Time spent waiting for the main thread does not count. Zero disables it.
    /// Default 1024 bytes a second over 30 seconds: far below any usable link.
    /// </summary>
    public int LowSpeedLimit
    {
        get => _lowSpeedLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _lowSpeedLimit = value;
        }
    }

    /// <summary>The window of the low-speed rule; zero or less disables it.</summary>
    public TimeSpan LowSpeedTime
    {
        get => _lowSpeedTime;
        set => _lowSpeedTime = value;
    }

    /// <summary>
    /// Most body bytes the request keeps in memory when it has no <see cref="Receiver"/>; a body that
    /// states or reaches more ends as a data-processing error and keeps nothing. Default
    /// <see cref="DefaultMaxBodyLength"/>. A receiver bounds what it takes itself.
    /// </summary>
    public long MaxBodyLength
    {
        get => _maxBodyLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxBodyLength = value;
        }
    }

    /// <summary>Takes the body instead of the request keeping it; then <see cref="Text"/> and <see cref="Bytes"/> are empty.</summary>
    public DownloadReceiver? Receiver
    {
        get => _receiver;
        set
        {
            if (_sent)
            {
                throw new InvalidOperationException("The receiver cannot change after Send.");
            }

            _receiver = value;
        }
    }

    public bool IsDone => _done;

    public float Progress => DownloadProgress;

    public float DownloadProgress
    {
        get
        {
            if (_done && _result == WebResult.Success)
            {
                return 1f;
            }

            long length = Interlocked.Read(ref _contentLength);
            if (length <= 0)
            {
                return 0f;
            }

            float fraction = (float)((double)DownloadedBytes / length);
            return Math.Clamp(fraction, 0f, s_almostOne);
        }
    }

    /// <summary>Body bytes handed to the receiver (or kept) so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloadedBytes);

    /// <summary>The HTTP status; 200 for a file URL that was read, 0 before any response.</summary>
    public long ResponseCode => _responseCode;

    public WebResult Result => _result;

    /// <summary>Empty on success; otherwise what went wrong, such as "HTTP/1.1 416 Range Not Satisfiable".</summary>
    public string Error => _error;

    /// <summary>True when the request failed because its receiver could not write for lack of storage space.</summary>
    public bool OutOfSpace => Volatile.Read(ref _outOfSpace);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>The body decoded as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public string Text => _done ? _text ??= Decode(Bytes) : string.Empty;

    public byte[] Bytes => Receiver is null && _bytes is not null ? _bytes : Array.Empty<byte>();

    /// <summary>Completes on the main thread once <see cref="IsDone"/> is true.</summary>
    public Task Completion
    {
        get
        {
            Observe();
            return _completion.Task;
        }
    }

    /// <summary>The background transfer; it ends after its last post to the main thread.</summary>
    internal Task TransferTask { get; private set; } = Task.CompletedTask;

    public static WebRequest Get(string url) => new(url, isHead: false);

    public static WebRequest Head(string url) => new(url, isHead: true);

    public TaskAwaiter<WebRequest> GetAwaiter()
    {
        Observe();
        return _completion.Task.GetAwaiter();
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent)
        {
            throw new InvalidOperationException("Request headers cannot change after Send.");
        }

        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Starts the transfer. Must be called on the main thread, whose context receives every callback.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A request is sent once.");
        }

        SynchronizationContext context = SynchronizationContext.Current
            ?? throw new InvalidOperationException("Send needs the main thread's SynchronizationContext; none is current.");
        _sent = true;
        var options = new WebTransferOptions(Url, _isHead, _requestHeaders.ToArray(), _timeout, _idleTimeout, _lowSpeedLimit, _lowSpeedTime);
        DownloadReceiver? offMain = _receiver is { TakesChunksOffMainThread: true } r ? r : null;
        _transfer = new WebTransfer(this, context, options, _completion, TransportFor(context), offMain);
        if (_observed)
        {
            _transfer.PinOwner();
        }

        TransferTask = _transfer.Start();
        return this;
    }

    /// <summary>Aborts a running transfer; it ends as a connection error "Request aborted" and delivers nothing more.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_transfer is not null && !_done)
        {
            Fail(WebResult.ConnectionError, "Request aborted");
        }

        GC.SuppressFinalize(this);
    }

    private static WebTransport TransportFor(SynchronizationContext context)
        // Only a host's own main thread chooses; any other context gets the real network.
        => context is MainThreadContext { Host: EngineHost host } ? host.Options.Transport ?? WebTransport.Http : WebTransport.Http;

    private void Observe()
    {
        // Someone awaits: keep the request reachable until it ends, or the finaliser would abort it.
        _observed = true;
        _transfer?.PinOwner();
    }

    private static string Decode(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return string.Empty;
        }

        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
