using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Keeps every chunk and notes on which thread, and in which request state, each call came.</summary>
internal sealed class RecordingReceiver(PumpedContext main) : DownloadReceiver
{
    private readonly MemoryStream _bytes = new();

    public WebRequest? Request { get; set; }

    /// <summary>Decides per call whether to accept; the default accepts everything.</summary>
    public Func<int, bool> Accept { get; set; } = _ => true;

    public int Calls { get; private set; }

    public bool AllOnMainThread { get; private set; } = true;

    public bool SawDoneDuringDelivery { get; private set; }

    public ulong? ContentLength { get; private set; }

    /// <summary>The status the receiver was told, and the one the request showed at the first chunk.</summary>
    public long ToldCode { get; private set; }

    public long CodeAtFirstChunk { get; private set; }

    public bool Completed { get; private set; }

    public byte[] Bytes => _bytes.ToArray();

    public long Length => _bytes.Length;

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        Calls++;
        Note();
        if (Calls == 1)
        {
            CodeAtFirstChunk = Request?.ResponseCode ?? 0;
        }

        _bytes.Write(data, 0, dataLength);
        return Accept(Calls);
    }

    protected internal override void OnResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
        Note();
        ToldCode = responseCode;
    }

    protected internal override void OnContentLength(ulong contentLength)
    {
        Note();
        ContentLength = contentLength;
    }

    protected internal override void OnComplete()
    {
        Note();
        Completed = true;
    }

    private void Note()
    {
        AllOnMainThread &= main.OnMainThread;
        SawDoneDuringDelivery |= Request?.IsDone == true;
    }
}
