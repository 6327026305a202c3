/*
 * Plays scripted answers to web requests on a fake clock, so faults that take many seconds are
 * checked without waiting for them. A test registers an answer for the address, sends the request
 * on the host's main thread and runs frames until it is done. It then checks the result, the error
 * text and often the host second at which the request ended. The answer must be registered before
 * the send, because an address without one is refused.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Requests over the scripted network: time-outs and faults played on the host's clock.</summary>
public sealed class ScriptedRequestTests : IDisposable
{
    private const string Url = "http://cdn.test/f.bin";

    private readonly ScriptedHost _host = new();
    private readonly byte[] _content = TempFolder.RandomBytes(200_000, 5);

    /// <summary>
    /// Fault name, expected result, expected error and the host second at which the request must
    /// end.
    /// </summary>
    public static TheoryData<string, WebResult, string, double> Faults => new()
    {
        { "no answer past the time-out", WebResult.ConnectionError, "Request timeout", 5 },
        { "stalls past the idle time-out", WebResult.ConnectionError, "Received no data in 3 seconds", 3 },
        { "silent before the headers past the idle time-out", WebResult.ConnectionError, "Received no data in 3 seconds", 3 },
        { "trickles a byte a second", WebResult.ConnectionError, "Received fewer than 1024 bytes a second over 30 seconds", 30 },
        { "closes before its stated length", WebResult.ConnectionError, "Connection closed after 100000 of 200000 bytes", 1 },
        { "breaks mid-body", WebResult.ConnectionError, "Connection reset by peer", 1 },
        { "refuses the connection", WebResult.ConnectionError, "Connection refused", 0.5 },
        { "states two different lengths", WebResult.ProtocolError, "Conflicting Content-Length headers: 200000 and 100000", 0 },
        { "answers 503", WebResult.ProtocolError, "HTTP/1.1 503 Service Unavailable", 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_EndsTheRequestWithItsResultAtItsTimeAndKeepsNoErrorBody(string fault, WebResult expected, string error, double endsAt)
    {
        // A scripted delay decides the end for the closing, breaking and refusing cases, at 1, 1
        // and 0.5 seconds. The trickle sends one byte a second, which keeps resetting the 3-second
        // idle limit but stays under 1024 bytes a second, so the speed rule ends it at 30.
        ScriptedAnswer answer = fault switch
        {
            "no answer past the time-out" => ScriptedAnswer.NoAnswer(),
            "stalls past the idle time-out" => ScriptedAnswer.Ok(_content).CutAfter(100_000).ThenStall(),
            "silent before the headers past the idle time-out" => ScriptedAnswer.NoAnswer(),
            "trickles a byte a second" => ScriptedAnswer.WithStatus(200).Header("Content-Length", "100000").Body(new byte[100_000], 1, 1),
            "closes before its stated length" => ScriptedAnswer.Ok(_content).CutAfter(100_000).After(1).ThenClose(),
            "breaks mid-body" => ScriptedAnswer.Ok(_content).CutAfter(100_000).After(1).ThenBreak(),
            "refuses the connection" => ScriptedAnswer.Refused().After(0.5),
            "states two different lengths" => ScriptedAnswer.Ok(_content).Header("Content-Length", "100000"),
            "answers 503" => ScriptedAnswer.Text("busy", 503),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        _host.Net.Answer(Url, answer);
        var receiver = new CountingReceiver();
        using WebRequest request = WebRequest.Get(Url);
        request.Receiver = receiver;
        request.IdleTimeout = TimeSpan.FromSeconds(3);
        // This case shares its silent answer with the idle one. Switching the idle limit off is
        // what lets the 5-second time-out end it; otherwise the idle rule would fire at 3.
        if (fault == "no answer past the time-out")
        {
            request.Timeout = 5;
            request.IdleTimeout = Timeout.InfiniteTimeSpan;
        }

        _host.Send(request);
        Assert.True(_host.RunUntil(() => request.IsDone));

        Assert.Equal((expected, error), (request.Result, request.Error));
        // Time moves in frames, so the end may be seen slightly after it is due, but never before.
        Assert.InRange(_host.Seconds, endsAt, endsAt + 0.1);
        Assert.False(receiver.Completed);
        Assert.True(receiver.Length < _content.Length);
        // Both protocol errors are visible in the headers, so the receiver must hear neither the
        // response nor any body bytes.
        if (expected == WebResult.ProtocolError)
        {
            Assert.Equal(0, receiver.Calls);
            Assert.False(receiver.Told);
        }

        // A finished request must also let go of its transfer and its connection, here within ten
        // frames.
        Assert.True(_host.RunUntil(() => request.TransferTask.IsCompleted && _host.Net.OpenExchanges == 0, 10));
    }

    [Fact]
    public void SteadyChunks_NeverTripTheIdleOrLowSpeedRule()
    {
        // A chunk every 2 s against a 3 s idle limit, well above the speed floor, for 20 s.
        _host.Net.Answer(Url, ScriptedAnswer.WithStatus(200).Body(_content, 20_000, secondsBetween: 2));
        using WebRequest request = WebRequest.Get(Url);
        request.IdleTimeout = TimeSpan.FromSeconds(3);
        // A chunk of 20,000 bytes every 2 seconds is 10,000 a second, against a default floor of
        // 1024.
        request.LowSpeedTime = TimeSpan.FromSeconds(4);
        _host.Send(request);

        Assert.True(_host.RunUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(_content, request.Bytes);
        // 200,000 bytes make ten chunks with nine gaps of 2 seconds, which is 18 seconds.
        Assert.InRange(_host.Seconds, 18, 18.1);
    }

    [Fact]
    public void TwoEqualLengthLines_AreOneLength()
    {
        // Ok already states the length, so this adds a second, equal line; a differing one is a
        // protocol error.
        _host.Net.Answer(Url, ScriptedAnswer.Ok(_content).Header("Content-Length", "200000"));
        using WebRequest request = _host.Send(WebRequest.Get(Url));

        Assert.True(_host.RunUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(_content, request.Bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndlessBody_EndsAtTheBoundAsADataErrorOnceWithNothingKept(bool statesLength)
    {
        ScriptedAnswer answer = ScriptedAnswer.WithStatus(200).Endless();
        if (statesLength)
        {
            // The stated length is far over the bound, yet must give the same result and error as
            // a body that states none.
            answer.Header("Content-Length", "10000000000");
        }

        _host.Net.Answer(Url, answer);
        using WebRequest request = WebRequest.Get(Url);
        request.MaxBodyLength = 1_000_000;
        _host.Send(request);

        Assert.True(_host.RunUntil(() => request.IsDone, 600));
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal("Body longer than 1000000 bytes", request.Error);
        Assert.Empty(request.Bytes);
        // The count may reach the bound but not pass it, even though the body goes on.
        Assert.True(request.DownloadedBytes <= 1_000_000);
        Assert.True(_host.RunUntil(() => request.TransferTask.IsCompleted, 60));
        // Extra frames give a late callback the chance to run, so that a second failure would show
        // up in the log.
        _host.Host.RunFrames(3);
        Assert.DoesNotContain(_host.Test.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void TextFetch_HasABoundByDefault()
    {
        using WebRequest request = WebRequest.Get(Url);

        Assert.Equal(WebRequest.DefaultMaxBodyLength, request.MaxBodyLength);
        Assert.Equal(1024, request.LowSpeedLimit);
        Assert.Equal(TimeSpan.FromSeconds(30), request.LowSpeedTime);
    }

    [Fact]
    public void Answers_ArriveInOrderOnTheMainThreadAndTheRequestsAreRecorded()
    {
        // Three answers serve four requests: they are used in order and the last one repeats,
        // hence "third" twice.
        _host.Net.Answer(Url, ScriptedAnswer.Refused(), ScriptedAnswer.Text("second"), ScriptedAnswer.Text("third"));
        var results = new List<string>();
        bool allOnMain = true;

        async Task FetchAsync()
        {
            for (int i = 0; i < 4; i++)
            {
                using WebRequest request = WebRequest.Get(Url);
                // The range only numbers the requests, so that the recorded list shows their
                // order.
                request.SetRequestHeader("Range", "bytes=" + i + "-");
                await request.Send();
                // Read after the await, this tells which thread the routine resumed on.
                allOnMain &= _host.Host.IsMainThread;
                results.Add(request.Result == WebResult.Success ? request.Text : request.Error);
            }
        }

        Task routine = RunOnMain(FetchAsync);
        Assert.True(_host.RunUntil(() => routine.IsCompleted));
        // A completed task may have failed, and an exception in the routine would otherwise
        // surface only as a confusing list of results.
        Assert.Null(routine.Exception);
        Assert.Equal(["Connection refused", "second", "third", "third"], results);
        Assert.True(allOnMain);
        Assert.Equal(["bytes=0-", "bytes=1-", "bytes=2-", "bytes=3-"], _host.Net.Requests.Select(r => r.Header("range")));
    }

    /// <summary>
    /// A last byte beyond the end is clamped to 199,999, while a range starting at 200,000, the
    /// file's length, has nothing to serve and gives 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-200000", 206, "bytes 1000-199999/200000")]
    [InlineData("bytes=200000-200000", 416, "bytes */200000")]
    [InlineData(null, 200, null)]
    public void ServedFile_AnswersRangesAsAFileServerDoes(string? range, long code, string? contentRange)
    {
        _host.Net.Serve(Url, _content);
        using WebRequest request = WebRequest.Get(Url);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        _host.Send(request);
        Assert.True(_host.RunUntil(() => request.IsDone));

        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(contentRange, request.GetResponseHeader("Content-Range"));
        // Without a range the whole file is expected, with the first one the 199,000 bytes from
        // 1000 on, and for 416 an empty body.
        int from = range is null ? 0 : 1000;
        Assert.Equal(code == 416 ? [] : _content.AsSpan(from).ToArray(), request.Bytes);
    }

    [Fact]
    public void UnscriptedUrl_IsRefused()
    {
        using WebRequest request = _host.Send(WebRequest.Get("http://elsewhere.test/x"));

        Assert.True(_host.RunUntil(() => request.IsDone));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("No scripted answer for http://elsewhere.test/x", request.Error);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts the routine with the host's context current so that its awaits can resume on the main
    /// thread. The call returns at the first await that has to wait, and the previous context is
    /// put back even if the routine throws.
    /// </summary>
    private Task RunOnMain(Func<Task> routine)
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_host.Host.SynchronizationContext);
        try
        {
            return routine();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Counts instead of storing, which is enough to show how far a failed request got with its
    /// receiver.
    /// </summary>
    private sealed class CountingReceiver : DownloadReceiver
    {
        public int Calls { get; private set; }

        public long Length { get; private set; }

        public bool Told { get; private set; }

        public bool Completed { get; private set; }

        protected internal override bool ReceiveData(byte[] data, int dataLength)
        {
            Calls++;
            Length += dataLength;
            return true;
        }

        protected internal override void OnResponse(long responseCode, IReadOnlyDictionary<string, string> headers) => Told = true;

        protected internal override void OnComplete() => Completed = true;
    }
}
