namespace Engine.Net;

/// <summary>
/// A body kept in memory, in segments: growing it never copies what came before, so a bounded
/// body costs its bound and one exact copy at the end, not the doublings of a growing stream.
/// </summary>
internal sealed class BodyBuffer
{
    private const int FirstSegment = 16 * 1024;
    private const int LargestSegment = 1024 * 1024;

    private readonly List<byte[]> _segments = new();
    private int _used;

    public long Length { get; private set; }

    public void Append(byte[] data, int length)
    {
        int offset = 0;
        while (offset < length)
        {
            if (_segments.Count == 0 || _used == _segments[^1].Length)
            {
                int size = _segments.Count == 0 ? FirstSegment : Math.Min(LargestSegment, _segments[^1].Length * 2);
                _segments.Add(new byte[size]);
                _used = 0;
            }

            byte[] segment = _segments[^1];
            int take = Math.Min(length - offset, segment.Length - _used);
            Buffer.BlockCopy(data, offset, segment, _used, take);
            _used += take;
            offset += take;
        }

        Length += length;
    }

    public byte[] ToArray()
    {
        byte[] result = new byte[Length];
        int at = 0;
        for (int i = 0; i < _segments.Count; i++)
        {
            int take = i == _segments.Count - 1 ? _used : _segments[i].Length;
            Buffer.BlockCopy(_segments[i], 0, result, at, take);
            at += take;
        }

        return result;
    }
}
