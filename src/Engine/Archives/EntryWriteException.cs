namespace Engine.Archives;

/// <summary>An entry that was refused or could not be written; <see cref="Status"/> is its <see cref="ExtractStatus"/> code.</summary>
public sealed class EntryWriteException : IOException
{
    public EntryWriteException(int status, string message, Exception? inner = null)
        : base(message, inner)
    {
        Status = status;
    }

    public int Status { get; }
}
