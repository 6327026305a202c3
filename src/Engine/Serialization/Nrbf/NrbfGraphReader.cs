using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace Engine.Serialization.Nrbf;

/// <summary>
/// Reads a binary object-graph stream with the safe decoder and builds only the types a binder allows.
/// Records are created without running constructors and filled from their stored members by field name.
/// </summary>
public sealed class NrbfGraphReader
{
    private readonly Func<string, string, Type?> _binder;
    private readonly NrbfReadLimits _limits;

    /// <param name="binder">Maps a stored (assembly name, type name) to the type to build, or null to refuse it.</param>
    public NrbfGraphReader(Func<string, string, Type?> binder, NrbfReadLimits? limits = null)
    {
        _binder = binder ?? throw new ArgumentNullException(nameof(binder));
        _limits = limits ?? NrbfReadLimits.Default;
    }

    /// <exception cref="InvalidDataException">The stream is damaged, too large, or names a type the binder refuses.</exception>
    public object? Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using MemoryStream payload = ReadBounded(stream);
        try
        {
            SerializationRecord root = NrbfDecoder.Decode(payload, new PayloadOptions(), leaveOpen: true);
            return new NrbfReadSession(_binder, _limits).Materialize(root, typeof(object), 0, "root");
        }
        catch (Exception ex) when (IsDataFault(ex))
        {
            throw new InvalidDataException($"The object graph is damaged: {ex.Message}", ex);
        }
    }

    public T Read<T>(Stream stream)
    {
        object? root = Read(stream);
        return root is T typed
            ? typed
            : throw new InvalidDataException($"The stored root is {root?.GetType().ToString() ?? "null"}, not {typeof(T)}.");
    }

    private MemoryStream ReadBounded(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > _limits.MaxStreamBytes)
        {
            throw new InvalidDataException($"The object graph is larger than {_limits.MaxStreamBytes} bytes.");
        }

        var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > _limits.MaxStreamBytes)
            {
                throw new InvalidDataException($"The object graph is larger than {_limits.MaxStreamBytes} bytes.");
            }

            buffer.Write(chunk, 0, read);
        }

        buffer.Position = 0;
        return buffer;
    }

    // The payload is already in memory, so even an I/O failure of the decoder means damaged data.
    private static bool IsDataFault(Exception ex) =>
        ex is SerializationException or NotSupportedException or IOException or DecoderFallbackException
            or FormatException or OverflowException or InvalidCastException or InvalidOperationException
            or ArgumentException or KeyNotFoundException or IndexOutOfRangeException or TargetInvocationException
            or MissingMemberException;
}
