using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The draws of one frame, each with an integer render queue. Drawn in ascending queue order; draws
/// with equal queues keep the order they were added in, so independent renderers interleave predictably.
/// </summary>
public sealed class RenderList
{
    private readonly List<Vertex> _vertices = new();
    private readonly List<int> _indices = new();
    private readonly List<Entry> _entries = new();
    private Entry[] _sorted = Array.Empty<Entry>();

    // What the last drawn frame was made of, so a frame whose list is the same can be left undrawn.
    private Vertex[] _drawnVertices = Array.Empty<Vertex>();
    private int[] _drawnIndices = Array.Empty<int>();
    private Entry[] _drawnEntries = Array.Empty<Entry>();
    private int[] _drawnVersions = Array.Empty<int>();
    private int _drawnVertexCount;
    private int _drawnIndexCount;
    private int _drawnEntryCount = -1;

    public int Count => _entries.Count;

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Copies the geometry, so the caller may reuse its buffers at once.</summary>
    public void Add(int queue, Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices,
        BlendMode blend = BlendMode.Alpha, ClipRect? clip = null)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Index count {indices.Length} is not a whole number of triangles.", nameof(indices));
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices.");
            }
        }

        var entry = new Entry(queue, _entries.Count, texture, blend, clip, _vertices.Count, vertices.Length, _indices.Count, indices.Length);
        _vertices.AddRange(vertices);
        _indices.AddRange(indices);
        _entries.Add(entry);
    }

    public void Add(int queue, Texture? texture, MeshBuilder mesh, BlendMode blend = BlendMode.Alpha, ClipRect? clip = null) =>
        Add(queue, texture, mesh.Vertices, mesh.Indices, blend, clip);

    /// <summary>The queues in the order they will be drawn.</summary>
    public IReadOnlyList<int> DrawOrder()
    {
        Sort();
        return _sorted.Take(_entries.Count).Select(e => e.Queue).ToArray();
    }

    public void Draw(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Sort();
        ReadOnlySpan<Vertex> vertices = CollectionsMarshal.AsSpan(_vertices);
        ReadOnlySpan<int> indices = CollectionsMarshal.AsSpan(_indices);
        for (int n = 0; n < _entries.Count; n++)
        {
            Entry e = _sorted[n];
            backend.DrawGeometry(e.Texture, vertices.Slice(e.VertexStart, e.VertexCount), indices.Slice(e.IndexStart, e.IndexCount), e.Blend, e.Clip);
        }

        LastDrawCalls = _entries.Count;
    }

    /// <summary>
    /// Whether drawing the list now would give other pixels than the last <see cref="MarkDrawn"/> did: any entry's
    /// geometry, colour, texture (or its pixels), blend, clip or order differs. True before the first.
    /// </summary>
    public bool DiffersFromDrawn()
    {
        if (_drawnEntryCount != _entries.Count || _drawnVertexCount != _vertices.Count || _drawnIndexCount != _indices.Count)
        {
            return true;
        }

        for (int n = 0; n < _entries.Count; n++)
        {
            Entry e = _entries[n];
            if (e != _drawnEntries[n] || (e.Texture?.Version ?? 0) != _drawnVersions[n])
            {
                return true;
            }
        }

        // Whole buffers at once: a still frame compares a few hundred kilobytes at most.
        return !MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(_vertices)).SequenceEqual(MemoryMarshal.AsBytes(_drawnVertices.AsSpan(0, _drawnVertexCount)))
            || !CollectionsMarshal.AsSpan(_indices).SequenceEqual(_drawnIndices.AsSpan(0, _drawnIndexCount));
    }

    /// <summary>Keeps what the list holds now as the last drawn frame's content.</summary>
    public void MarkDrawn()
    {
        Keep(CollectionsMarshal.AsSpan(_vertices), ref _drawnVertices);
        Keep(CollectionsMarshal.AsSpan(_indices), ref _drawnIndices);
        Keep(CollectionsMarshal.AsSpan(_entries), ref _drawnEntries);
        if (_drawnVersions.Length < _entries.Count)
        {
            _drawnVersions = new int[_drawnEntries.Length];
        }

        for (int n = 0; n < _entries.Count; n++)
        {
            _drawnVersions[n] = _entries[n].Texture?.Version ?? 0;
        }

        _drawnVertexCount = _vertices.Count;
        _drawnIndexCount = _indices.Count;
        _drawnEntryCount = _entries.Count;
    }

    /// <summary>Forgets the last drawn frame, so the next comparison differs whatever the list holds.</summary>
    public void ForgetDrawn() => _drawnEntryCount = -1;

    private static void Keep<T>(ReadOnlySpan<T> source, ref T[] kept)
    {
        if (kept.Length < source.Length)
        {
            kept = new T[Math.Max(source.Length, kept.Length * 2)];
        }

        source.CopyTo(kept);
    }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _entries.Clear();
    }

    private void Sort()
    {
        if (_sorted.Length < _entries.Count)
        {
            _sorted = new Entry[Math.Max(_entries.Count, _sorted.Length * 2)];
        }

        _entries.CopyTo(_sorted);
        Array.Sort(_sorted, 0, _entries.Count, EntryOrder.Instance);
    }

    private readonly record struct Entry(int Queue, int Sequence, Texture? Texture, BlendMode Blend, ClipRect? Clip,
        int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry a, Entry b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
