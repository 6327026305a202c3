using System.Numerics;
using static ContentBuilder.Launcher.Canvas;

namespace ContentBuilder.Launcher;

/// <summary>
/// The launcher's background: a night sky with a moon, stars and three mountain ridges fading into haze.
/// Everything is computed from the pixel position, so the picture is the same on every build.
/// </summary>
internal static class Backdrop
{
    public static Canvas Draw(int width, int height)
    {
        var c = new Canvas(width, height);
        var moon = new Vector2(width * 0.74f, height * 0.24f);
        float moonRadius = height * 0.1f;
        (float Base, float Amp, float Freq, float Phase, Vector4 Colour)[] ridges =
        [
            (0.60f, 0.07f, 2.1f, 0.7f, Rgba(64, 66, 124)),
            (0.70f, 0.06f, 3.3f, 2.9f, Rgba(38, 40, 88)),
            (0.82f, 0.05f, 4.7f, 5.1f, Rgba(16, 19, 46)),
        ];

        c.Paint(p =>
        {
            float v = p.Y / height;
            float u = p.X / width;
            Vector4 sky = v < 0.55f
                ? Mix(Rgba(8, 12, 34), Rgba(36, 50, 104), v / 0.55f)
                : Mix(Rgba(36, 50, 104), Rgba(104, 84, 146), (v - 0.55f) / 0.2f);

            // Moonlight: a wide soft glow and a bright disc with a faint rim.
            float dm = Vector2.Distance(p, moon);
            sky = Mix(sky, Rgba(170, 180, 230), 0.55f * MathF.Exp(-dm / (moonRadius * 3.2f)));
            sky = Mix(sky, Rgba(255, 246, 226), Cover((dm - moonRadius) / (height / 1080f)));

            sky = Mix(sky, Rgba(255, 255, 255), Star(p, height) * Math.Clamp(1.2f - (v * 1.8f), 0f, 1f));

            foreach ((float b, float amp, float freq, float phase, Vector4 colour) in ridges)
            {
                float ridge = height * (b - (amp * Ridge(u, freq, phase)));
                // Haze rises above each ridge, then the ridge itself.
                sky = Mix(sky, Mix(colour, Rgba(150, 140, 200), 0.5f), 0.35f * MathF.Exp(-MathF.Max(0f, ridge - p.Y) / (height * 0.05f)));
                if (p.Y > ridge - 1f)
                {
                    Vector4 rock = Mix(colour, Rgba(6, 8, 20), (p.Y - ridge) / (height * 0.6f));
                    sky = Mix(sky, rock, Cover(ridge - p.Y));
                }
            }

            // Darker corners and a darker foot, where the update panel sits.
            float vignette = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.45f));
            sky = Mix(sky, Rgba(0, 0, 0), Math.Clamp((vignette - 0.45f) * 0.9f, 0f, 0.5f));
            sky = Mix(sky, Rgba(2, 4, 12), Math.Clamp((v - 0.8f) * 2.5f, 0f, 0.6f));
            return (sky with { W = 1f }, 1f);
        });
        return c;
    }

    /// <summary>A ridge line between 0 and 1 from a few octaves of sines.</summary>
    private static float Ridge(float u, float freq, float phase)
    {
        float x = u * MathF.PI * 2f;
        float r = (0.55f * MathF.Sin((x * freq) + phase))
            + (0.25f * MathF.Sin((x * freq * 2.3f) + (phase * 1.7f)))
            + (0.12f * MathF.Sin((x * freq * 5.1f) + (phase * 0.3f)))
            + (0.06f * MathF.Abs(MathF.Sin((x * freq * 11.7f) + phase)));
        return (r + 1f) * 0.5f;
    }

    private static float Star(Vector2 p, int height)
    {
        float cell = height / 45f;
        int cx = (int)(p.X / cell), cy = (int)(p.Y / cell);
        uint h = Hash((uint)cx, (uint)cy);
        if ((h & 0xFF) > 22)
        {
            return 0f;
        }

        var centre = new Vector2((cx + (((h >> 8) & 0xFF) / 255f)) * cell, (cy + (((h >> 16) & 0xFF) / 255f)) * cell);
        float size = (0.6f + (((h >> 24) & 0xF) / 15f * 1.2f)) * height / 1080f;
        float brightness = 0.35f + (((h >> 28) & 0xF) / 15f * 0.65f);
        return brightness * Cover(Vector2.Distance(p, centre) - size);
    }

    private static uint Hash(uint x, uint y)
    {
        uint h = (x * 374761393u) + (y * 668265263u);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }
}
