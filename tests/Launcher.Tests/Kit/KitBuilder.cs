using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Launcher.Tests.Kit;

/// <summary>Builds kit objects under a root for tests, and a small atlas drawn in code.</summary>
internal static class KitBuilder
{
    public const int AtlasSize = 64;

    public static T Add<T>(string name, Transform? parent = null, Vector3 position = default)
        where T : Component
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPosition: false);
        }

        obj.Transform.LocalPosition = position;
        return obj.AddComponent<T>()!;
    }

    public static UISprite Sprite(UIAtlas atlas, string spriteName, Transform parent, int width, int height, int depth = 0, Vector3 position = default)
    {
        UISprite s = Add<UISprite>(spriteName, parent, position);
        s.atlas = atlas;
        s.spriteName = spriteName;
        s.width = width;
        s.height = height;
        s.depth = depth;
        return s;
    }

    /// <summary>
    /// A 64 × 64 atlas: "red" (0,0 16×16), "frame" (16,0 32×32, borders 8, a dark rim around a light
    /// centre), "band" (0,32 64×32, reverse borders 4/4/4/4), "blue" (48,0 16×16, padding 2 each side).
    /// </summary>
    public static UIAtlas Atlas(string name = "test", bool premultiplied = false)
    {
        var px = new byte[AtlasSize * AtlasSize * 4];
        void Fill(int x0, int y0, int w, int h, ColorRgba c) => FillRect(px, AtlasSize, x0, y0, w, h, c);

        Fill(0, 0, 16, 16, new ColorRgba(220, 40, 40));
        Fill(16, 0, 32, 32, new ColorRgba(40, 60, 120));
        Fill(24, 8, 16, 16, new ColorRgba(200, 210, 230));
        Fill(48, 0, 16, 16, new ColorRgba(40, 120, 230));
        Fill(0, 32, 64, 32, new ColorRgba(90, 160, 60));
        Fill(28, 36, 8, 24, new ColorRgba(250, 220, 80));
        var sprites = new List<UISpriteData>
        {
            Data("red", 0, 0, 16, 16),
            Data("frame", 16, 0, 32, 32, sd => sd.SetBorder(8, 8, 8, 8)),
            Data("band", 0, 32, 64, 32, sd => sd.SetReverseBorder(4, 4, 4, 4)),
            Data("blue", 48, 0, 16, 16, sd => sd.SetPadding(2, 2, 2, 2)),
        };
        // Flat colour blocks stretched far: nearest sampling keeps their edges the same on every driver.
        var atlas = new UIAtlas(name, new RgbaImage(AtlasSize, AtlasSize, px), sprites, 1f, premultiplied);
        atlas.material.filter = TextureFilter.Nearest;
        return atlas;
    }

    /// <summary>Paints a block of one colour into square RGBA pixels <paramref name="size"/> wide.</summary>
    public static void FillRect(byte[] pixels, int size, int x0, int y0, int w, int h, ColorRgba c)
    {
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }
    }

    public static UISpriteData Data(string name, int x, int y, int w, int h, Action<UISpriteData>? setup = null)
    {
        var sd = new UISpriteData { name = name };
        sd.SetRect(x, y, w, h);
        setup?.Invoke(sd);
        return sd;
    }

    /// <summary>The quads of a filled geometry as (x0, y0, x1, y1) from their first and third vertices.</summary>
    public static List<(float X0, float Y0, float X1, float Y1)> Quads(UIGeometry g)
    {
        var list = new List<(float, float, float, float)>();
        for (int i = 0; i + 3 < g.verts.Count; i += 4)
        {
            list.Add((g.verts[i].X, g.verts[i].Y, g.verts[i + 2].X, g.verts[i + 2].Y));
        }

        return list;
    }

    /// <summary>Area covered by the geometry's triangles (quads as two triangles 0-1-2, 0-2-3).</summary>
    public static float Area(UIGeometry g)
    {
        float area = 0f;
        for (int i = 0; i + 3 < g.verts.Count; i += 4)
        {
            area += Tri(g.verts[i], g.verts[i + 1], g.verts[i + 2]) + Tri(g.verts[i], g.verts[i + 2], g.verts[i + 3]);
        }

        return area;
    }

    private static float Tri(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
}
