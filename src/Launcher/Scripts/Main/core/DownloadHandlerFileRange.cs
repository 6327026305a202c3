using Engine.Net;

/// <summary>
/// Appends each received chunk of a ranged answer to an open file. The engine's ranged receiver underneath
/// takes an answer only where it belongs: a 206 continues the file at its start, a 200 rewrites the file
/// from byte 0, a start past the bytes on disk is refused; chunks are written on the transfer's thread,
/// under the file's lock, so whoever reads the file's length meanwhile uses <see cref="RangedFileReceiver.LengthOnDisk(FileStream)"/>.
/// </summary>
public class DownloadHandlerFileRange : RangedFileReceiver
{
    private readonly FileStream fs;

    public DownloadHandlerFileRange(FileStream fs, long totalLength)
        : base(fs, totalLength)
    {
        this.fs = fs;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        return base.ReceiveData(data, dataLength);
    }
}
