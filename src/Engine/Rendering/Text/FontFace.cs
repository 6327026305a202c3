using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// One TrueType face, loaded from bytes (a .ttf, or one face of a .ttc collection). The bytes are
/// copied to native memory because the rasteriser keeps a pointer into them.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private byte* _data;

    private FontFace(byte* data, StbTrueType.stbtt_fontinfo info, string name, int faceIndex)
    {
        _data = data;
        Info = info;
        Name = name;
        FaceIndex = faceIndex;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public string Name { get; }

    public int FaceIndex { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    internal StbTrueType.stbtt_fontinfo Info { get; }

    /// <summary>Faces in the data: 1 for a plain font file, more for a collection.</summary>
    public static int CountFaces(ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data)
        {
            return data.Length < 12 ? 0 : StbTrueType.stbtt_GetNumberOfFonts(p);
        }
    }

    /// <exception cref="InvalidDataException">The data is not a TrueType font.</exception>
    public static FontFace Load(ReadOnlySpan<byte> data, int faceIndex = 0, string name = "font")
    {
        int faces = CountFaces(data);
        if (faces <= 0)
        {
            throw new InvalidDataException($"{name}: not a TrueType font or collection.");
        }

        if ((uint)faceIndex >= (uint)faces)
        {
            throw new ArgumentOutOfRangeException(nameof(faceIndex), $"{name} holds {faces} face(s); face {faceIndex} asked for.");
        }

        byte* copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(copy, data.Length));
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(copy, faceIndex);
        var info = new StbTrueType.stbtt_fontinfo();
        if (offset < 0 || offset >= data.Length || StbTrueType.stbtt_InitFont(info, copy, offset) == 0)
        {
            NativeMemory.Free(copy);
            throw new InvalidDataException($"{name}: face {faceIndex} is damaged.");
        }

        return new FontFace(copy, info, name, faceIndex);
    }

    public static FontFace LoadFile(string path, int faceIndex = 0)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return Load(bytes, faceIndex, path);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    internal int GlyphIndex(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        return StbTrueType.stbtt_FindGlyphIndex(Info, codepoint);
    }

    /// <summary>Pixels per font unit for a font size given as the em height in pixels.</summary>
    public float ScaleFor(float size) => StbTrueType.stbtt_ScaleForMappingEmToPixels(Info, size);

    public void Dispose()
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }

    public override string ToString() => FaceIndex == 0 ? Name : $"{Name}#{FaceIndex}";
}
