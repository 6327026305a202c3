using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Appends every chunk to an open file, as the launcher's part downloads do.</summary>
internal sealed class FileAppendReceiver(FileStream file) : DownloadReceiver
{
    public int Calls { get; private set; }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        Calls++;
        file.Write(data, 0, dataLength);
        return true;
    }
}
