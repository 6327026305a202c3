/*
 * Converts between PNG bytes and tightly packed four-byte pixels by way of SDL surfaces. Decoding
 * wraps the input in a memory stream, lets SDL load a surface, and copies that out through
 * CopyPixels, which also fixes the channel order. Encoding wraps the image's pixels in a surface,
 * saves to a growing memory stream and reads that back. Native surfaces and streams are released
 * here, while results are managed arrays.
 */
using SDL;
using static SDL.SDL3;

namespace Engine.Rendering;

/// <summary>PNG to and from <see cref="RgbaImage"/>, through SDL's own codec; needs no display.</summary>
public static unsafe class PngCodec
{
    public static RgbaImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.IsEmpty)
        {
            throw new InvalidDataException("The PNG data is empty.");
        }

        SDL_Surface* loaded;
        fixed (byte* p = png)
        {
            // The stream reads the pinned bytes in place, so loading must finish inside the fixed
            // block. Passing true makes SDL close the stream, even when loading fails.
            SDL_IOStream* io = SDL_IOFromConstMem((IntPtr)p, (UIntPtr)png.Length);
            loaded = SDL_LoadPNG_IO(io, true);
        }

        if (loaded == null)
        {
            throw new InvalidDataException($"Not a readable PNG image: {SDL_GetError()}");
        }

        try
        {
            return CopyPixels(loaded);
        }
        finally
        {
            SDL_DestroySurface(loaded);
        }
    }

    public static RgbaImage Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            // Rethrown with the path in front, since Decode sees only bytes; file access errors
            // pass through unchanged.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static byte[] Encode(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        fixed (byte* p = image.Pixels)
        {
            // The surface borrows the pinned pixels rather than copying them, so it must be
            // destroyed before the pin ends. Each row is width × 4 bytes, without padding.
            SDL_Surface* surface = SDL_CreateSurfaceFrom(image.Width, image.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, image.Width * 4);
            if (surface == null)
            {
                throw SdlError.Fail(nameof(SDL_CreateSurfaceFrom));
            }

            SDL_IOStream* io = SDL_IOFromDynamicMem();
            try
            {
                // False keeps the stream open after saving, because its contents are still to be
                // read.
                if (!SDL_SavePNG_IO(surface, io, false))
                {
                    throw SdlError.Fail(nameof(SDL_SavePNG_IO));
                }

                long size = SDL_GetIOSize(io);
                var bytes = new byte[size];
                // Saving leaves the position at the end; without the rewind the read would find
                // nothing.
                SDL_SeekIO(io, 0, SDL_IOWhence.SDL_IO_SEEK_SET);
                fixed (byte* b = bytes)
                {
                    SDL_ReadIO(io, (IntPtr)b, (UIntPtr)size);
                }

                return bytes;
            }
            finally
            {
                SDL_CloseIO(io);
                SDL_DestroySurface(surface);
            }
        }
    }

    internal static RgbaImage CopyPixels(SDL_Surface* source)
    {
        // On a little-endian machine this format lies in memory as R, G, B, A. A surface already
        // in it is used directly, and stays the caller's to destroy.
        SDL_Surface* rgba = source->format == SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888
            ? source
            : SDL_ConvertSurface(source, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (rgba == null)
        {
            throw SdlError.Fail(nameof(SDL_ConvertSurface));
        }

        try
        {
            int w = rgba->w, h = rgba->h;
            var pixels = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // Copied by row because the pitch may exceed width × 4: at width 3 and pitch 16,
                // each row gives 12 bytes and skips 4.
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, w * 4).CopyTo(pixels.AsSpan(y * w * 4));
            }

            return new RgbaImage(w, h, pixels);
        }
        finally
        {
            if (rgba != source)
            {
                SDL_DestroySurface(rgba);
            }
        }
    }
}
