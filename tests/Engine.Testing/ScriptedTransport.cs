using System.Net.Http;
using Engine.Hosting;
using Engine.Net;

namespace Engine.Testing;

/// <summary>
/// A network that plays scripted answers on the host's clock, for tests of requests, time-outs and
/// faults without a socket or a wall-clock wait.
/// <code>
/// var clock = new FakeClock();
/// var net = new ScriptedTransport(clock);
/// var host = new EngineHost(new HostOptions { Clock = clock, Transport = net });   // or TestHost(o => o.Transport = new ScriptedTransport(o.Clock!))
/// net.Answer("http://cdn.test/version.json", ScriptedAnswer.Text("{\"v\":1}"));
/// net.Answer("http://cdn.test/list.json", ScriptedAnswer.Refused(), ScriptedAnswer.Text("[]"));  // in turn; the last repeats
/// net.Answer("http://cdn.test/a.zip", ScriptedAnswer.WithStatus(200).Header("Content-Length", "100")
///     .After(0.5).Chunk(first40).Wait(3).Chunk(next20).ThenStall());       // headers at 0.5 s, 40 bytes, 3 s later 20, then silence
/// net.Serve("http://cdn.test/part1", bytes);   // a file server: 206 + Content-Range for "Range: bytes=a-b", 416 past the end, else 200
/// net.Answer(r => r.Url.AbsolutePath.EndsWith(".bin") ? ScriptedAnswer.ForRange(bytes, r.Header("Range")).CutAfter(10).ThenBreak() : null);
/// // send requests on the host's main thread (in a routine, a component, or with host.SynchronizationContext current), then run frames:
/// host.RunFrames(60);  // 1 s of host time: everything due by then has been played
/// Assert.Equal("bytes=1000-5000", net.Requests[^1].Header("Range"));
/// </code>
/// Times count from the request's send: <see cref="ScriptedAnswer.After"/> delays the status line,
/// <see cref="ScriptedAnswer.Wait"/> the body step after it. Each frame plays what fell due, in time
/// order with the requests' own time-outs, so a 30-second idle limit takes 30 seconds of frames and
/// nothing else. Everything runs on the main thread, and the results reach the requests in the next
/// drain of the main-thread queue. A URL with no answer is refused ("No scripted answer for ...").
/// One transport serves one host; file URLs are read from disk as usual.
/// </summary>
public sealed class ScriptedTransport : WebTransport
{
    private readonly Lock _lock = new();
    private readonly IHostClock _clock;
    private readonly ScriptedTime _time;
    private readonly Dictionary<string, Queue<ScriptedAnswer>> _answers = new(StringComparer.Ordinal);
    private readonly List<Func<WebExchangeRequest, ScriptedAnswer?>> _responders = new();
    private readonly List<WebExchangeRequest> _requests = new();
    private readonly List<ScriptedExchange> _exchanges = new();
    private SynchronizationContext? _context;
    private bool _tickPosted;

    public ScriptedTransport(IHostClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _time = new ScriptedTime(this, clock);
    }

    public override TimeProvider Time => _time;

    public override bool CompletesOnMainThread => true;

    /// <summary>Every request sent so far, in order.</summary>
    public IReadOnlyList<WebExchangeRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>Exchanges whose body is still open (a stalled one stays until its request ends).</summary>
    public int OpenExchanges
    {
        get
        {
            lock (_lock)
            {
                return _exchanges.Count;
            }
        }
    }

    internal Lock Sync => _lock;

    internal double Now => _time.Now;

    /// <summary>Answers for <paramref name="url"/>, one per request in turn; the last repeats.</summary>
    public void Answer(string url, params ScriptedAnswer[] answers)
    {
        ArgumentOutOfRangeException.ThrowIfZero(answers.Length);
        lock (_lock)
        {
            _answers[Key(url)] = new Queue<ScriptedAnswer>(answers);
        }
    }

    /// <summary>Asked for requests no URL list answers, latest added first; null passes to the next.</summary>
    public void Answer(Func<WebExchangeRequest, ScriptedAnswer?> responder)
    {
        ArgumentNullException.ThrowIfNull(responder);
        lock (_lock)
        {
            _responders.Insert(0, responder);
        }
    }

    /// <summary>Serves <paramref name="content"/> at <paramref name="url"/> as a file server would, byte ranges included.</summary>
    public void Serve(string url, byte[] content)
    {
        string key = Key(url);
        Answer(r => r.Url.AbsoluteUri == key ? ScriptedAnswer.ForRange(content, r.Header("Range")) : null);
    }

    public override Task<WebExchange> SendAsync(WebExchangeRequest request, CancellationToken token)
    {
        ScriptedAnswer answer;
        ScriptedExchange exchange;
        lock (_lock)
        {
            _context = request.MainThread;
            _requests.Add(request);
            answer = Pick(request);
            exchange = new ScriptedExchange(this, answer, _time.Now);
            _exchanges.Add(exchange);
        }

        token.Register(static e => ((ScriptedExchange)e!).CancelHeaders(), exchange);
        EnsureTicking();
        return exchange.Headers;
    }

    internal void Remove(ScriptedExchange exchange)
    {
        lock (_lock)
        {
            _exchanges.Remove(exchange);
        }
    }

    /// <summary>Something may fall due: make sure a tick runs in the next drain.</summary>
    internal void EnsureTicking()
    {
        SynchronizationContext? context;
        lock (_lock)
        {
            if (_tickPosted || _context is null)
            {
                return;
            }

            _tickPosted = true;
            context = _context;
        }

        context.Post(static t => ((ScriptedTransport)t!).Tick(), this);
    }

    private void Tick()
    {
        lock (_lock)
        {
            _tickPosted = false;
        }

        double now = _clock.ElapsedSeconds;
        while (true)
        {
            Action? fire = null;
            double at = double.PositiveInfinity;
            lock (_lock)
            {
                foreach (ScriptedExchange exchange in _exchanges)
                {
                    if (exchange.NextEvent() is double due && due <= now && due < at)
                    {
                        (at, fire) = (due, exchange.Fire);
                    }
                }

                if (_time.NextDue(now, ref at) is Action timer)
                {
                    fire = timer;
                }
            }

            if (fire is null)
            {
                break;
            }

            _time.PlayAt(at, fire);
        }

        bool more;
        lock (_lock)
        {
            more = _time.HasArmedTimers || _exchanges.Any(e => e.NextEvent() is not null);
        }

        if (more)
        {
            EnsureTicking();
        }
    }

    private ScriptedAnswer Pick(WebExchangeRequest request)
    {
        if (_answers.TryGetValue(Key(request.Url.AbsoluteUri), out Queue<ScriptedAnswer>? queue))
        {
            return queue.Count > 1 ? queue.Dequeue() : queue.Peek();
        }

        foreach (Func<WebExchangeRequest, ScriptedAnswer?> responder in _responders)
        {
            if (responder(request) is ScriptedAnswer answer)
            {
                return answer;
            }
        }

        return ScriptedAnswer.Refused("No scripted answer for " + request.Url.AbsoluteUri);
    }

    private static string Key(string url) => new Uri(url, UriKind.Absolute).AbsoluteUri;

    internal static HttpRequestException Unreachable(string message) => new(message);
}
