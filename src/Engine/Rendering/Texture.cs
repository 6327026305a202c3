namespace Engine.Rendering;

/// <summary>An image living in one backend; drawn by passing it to that backend's geometry calls.</summary>
public sealed class Texture : IDisposable
{
    internal Texture(IRenderBackend owner, IntPtr handle, int width, int height, TextureFilter filter)
    {
        Owner = owner;
        Handle = handle;
        Width = width;
        Height = height;
        Filter = filter;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; }

    public bool IsDisposed => Handle == IntPtr.Zero;

    /// <summary>Counts changes of the pixels, so a frame drawn from the same list can tell it would differ.</summary>
    public int Version { get; internal set; }

    internal IRenderBackend Owner { get; }

    internal IntPtr Handle { get; private set; }

    internal Action<IntPtr>? Release { get; init; }

    public void Dispose()
    {
        if (Handle != IntPtr.Zero)
        {
            Release?.Invoke(Handle);
            Handle = IntPtr.Zero;
        }
    }
}
