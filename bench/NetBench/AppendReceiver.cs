/*
 * Writes the first dataLength bytes of each received block to the given file.
 */
using Engine.Net;

namespace NetBench;

internal sealed class AppendReceiver(FileStream file) : DownloadReceiver
{
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        file.Write(data, 0, dataLength);
        return true;
    }
}
