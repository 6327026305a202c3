namespace Engine.Archives;

/// <summary>Status values of <see cref="ArchiveExtractor.Extract"/>; only <see cref="Success"/> means the archive was written.</summary>
public static class ExtractStatus
{
    public const int Success = 1;

    /// <summary>Both or neither of path and bytes, a byte count outside the array, a counter array without an element.</summary>
    public const int InvalidArguments = -1;

    /// <summary>The archive file is missing or cannot be read.</summary>
    public const int ArchiveUnreadable = -2;

    /// <summary>Not a zip archive, or its structure is damaged (an empty file among them).</summary>
    public const int DamagedArchive = -3;

    /// <summary>An entry name is rooted or would lead outside the target folder, or through a symbolic link in it; nothing was written.</summary>
    public const int UnsafeEntryName = -4;

    /// <summary>The entries add up to 2,147,483,648 bytes or more; nothing was written.</summary>
    public const int TooLarge = -5;

    /// <summary>An entry's bytes do not match its CRC-32 (or its stated size).</summary>
    public const int ChecksumMismatch = -6;

    /// <summary>A folder or file under the target could not be created or written.</summary>
    public const int WriteFailed = -7;

    /// <summary>A password was given, or an entry is encrypted or compressed by a method the reader lacks.</summary>
    public const int Unsupported = -8;
}
