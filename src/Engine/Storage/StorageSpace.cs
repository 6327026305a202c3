namespace Engine.Storage;

/// <summary>Tells a write that failed for lack of space from other input/output failures.</summary>
public static class StorageSpace
{
    // ENOSPC and EDQUOT as the runtime reports them on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int DiskFull = unchecked((int)0x80070070);
    private const int HandleDiskFull = unchecked((int)0x80070027);

    /// <summary>True when <paramref name="failure"/>, or one it wraps, is a write refused because the storage is full.</summary>
    public static bool IsOutOfSpace(Exception? failure)
    {
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            if (e is IOException && (OperatingSystem.IsWindows()
                ? e.HResult is DiskFull or HandleDiskFull
                : e.HResult is NoSpace or QuotaExceeded))
            {
                return true;
            }
        }

        return false;
    }
}
