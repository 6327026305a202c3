/*
 * Draws the atlas sprites by look name, entirely from formulas on the pixel position. Draw creates
 * a transparent canvas and runs one or more Paint passes on it, each blended over the one before,
 * so the order of passes is the order of layers. Most passes turn a signed distance into coverage
 * through Cover, which gives edges about one pixel of smoothing. Panel, Button and Spinner hold
 * the looks that need several passes or share code between variants.
 */
using System.Numerics;
using static ContentBuilder.Launcher.Canvas;

namespace ContentBuilder.Launcher;

/// <summary>The drawn looks of the launcher's atlas sprites, by the look name an art description gives.</summary>
internal static class SpriteLooks
{
    public const string SpinnerLook = "spinner";

    /// <summary>
    /// Must list the same names as the switch in Draw. LauncherArt asks here first, so a look added
    /// only to the switch would be refused, and one added only here would pass the check and then
    /// throw in Draw.
    /// </summary>
    public static bool IsKnown(string look) => look is "panel" or "bar" or "fill" or "thumb" or "done" or "spark" or "close"
        or "button" or "button_hover" or "button_pressed" or "button_alt" or "button_alt_hover" or "button_alt_pressed" or "white"
        or SpinnerLook;

    /// <summary>Draws one sprite; <paramref name="frame"/> and <paramref name="frames"/> only matter for the spinner.</summary>
    public static Canvas Draw(string look, int width, int height, int frame = 0, int frames = 1)
    {
        var c = new Canvas(width, height);
        var size = new Vector2(width, height);
        Vector2 mid = size / 2f;
        switch (look)
        {
            case "panel":
                Panel(c, mid, size);
                break;
            case "bar":
                c.Paint(p =>
                {
                    // The corner radius equals the half height of the inset box, so the ends of a
                    // wide bar are half circles.
                    float d = RoundedBox(p, mid, (size / 2f) - new Vector2(0.5f), (height / 2f) - 0.5f);
                    Vector4 colour = Mix(Rgba(6, 10, 24, 230), Rgba(16, 24, 46, 230), p.Y / height);
                    // The outermost 1.5 pixels inside the edge take the rim colour, and Cover then
                    // smooths the outside.
                    colour = d > -1.5f ? Rgba(84, 110, 168, 210) : colour;
                    return (colour, Cover(d));
                });
                break;
            case "fill":
                c.Paint(p =>
                {
                    // Inset by 3 pixels a side, so a fill drawn at the bar's size leaves the bar's
                    // rim visible around it.
                    float d = RoundedBox(p, mid, (size / 2f) - new Vector2(3f), (height / 2f) - 3f);
                    float t = (p.Y - 3f) / (height - 6f);
                    Vector4 colour = Mix(Rgba(150, 238, 255), Rgba(34, 132, 236), t);
                    if (t < 0.35f)
                    {
                        // The gloss is 0.35 * 1.2 = 0.42 at the top and falls to 0 at t = 0.35, so
                        // it ends without a visible line.
                        colour = Mix(colour, Rgba(235, 252, 255), (0.35f - t) * 1.2f);
                    }

                    return (colour, Cover(d));
                });
                break;
            case "thumb":
                c.Paint(p =>
                {
                    float r = Vector2.Distance(p, mid) / (width / 2f);
                    // Used directly as coverage, with no hard edge: halfway out, 0.5 to the power
                    // 2.2 leaves about 0.22.
                    float glow = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f);
                    // Pure white up to r = 0.15, then fading to plain blue at r = 0.4.
                    Vector4 colour = Mix(Rgba(90, 200, 255), Rgba(255, 255, 255), Math.Clamp(1.6f - (r * 4f), 0f, 1f));
                    return (colour, glow);
                });
                break;
            case "done":
                c.Paint(p => (Rgba(38, 196, 150), Cover(Circle(p, mid, (width / 2f) - 1f))));
                c.Paint(p =>
                {
                    // The tick is laid out on a 40 unit grid and scaled by the width alone, so the
                    // sprite should be square. At 80 pixels s is 2 and the corner (17, 27) lands
                    // on (34, 54).
                    float s = width / 40f;
                    // The smaller of two distances is the distance to the union, so the strokes
                    // join without the overlap being blended twice.
                    float d = MathF.Min(
                        Segment(p, new Vector2(11, 21) * s, new Vector2(17, 27) * s, 2.4f * s),
                        Segment(p, new Vector2(17, 27) * s, new Vector2(29, 13) * s, 2.4f * s));
                    return (Rgba(255, 255, 255), Cover(d));
                });
                break;
            case "spark":
                c.Paint(p =>
                {
                    Vector2 q = Vector2.Abs(p - mid) / (width / 2f);
                    // A four-pointed star: the inside of |x|^0.5 + |y|^0.5 <= 1, with a soft halo.
                    float star = MathF.Sqrt(q.X) + MathF.Sqrt(q.Y);
                    float halo = MathF.Pow(Math.Clamp(1f - q.Length(), 0f, 1f), 3f) * 0.6f;
                    // Dividing by 4 softens the edge over a few pixels. At width 40, a star value
                    // of 0.9 gives 0.1 * 40 / 4 = 1, full coverage, and 1 gives none.
                    float edge = Math.Clamp((1f - star) * width / 4f, 0f, 1f);
                    Vector4 colour = Mix(Rgba(255, 214, 110), Rgba(255, 252, 236), 1f - q.Length());
                    // Taking the larger value lets the halo show only where it is stronger than
                    // the star's own edge.
                    return (colour, MathF.Max(edge, halo));
                });
                break;
            case "close":
                c.Paint(p => (Rgba(24, 32, 58, 235), Cover(Circle(p, mid, (width / 2f) - 1f))));
                // The absolute distance to a circle, less 1, is a ring 2 pixels wide. Its outer
                // edge lies at width / 2 - 1, flush with the disc below.
                c.Paint(p => (Rgba(120, 160, 230), Cover(MathF.Abs(Circle(p, mid, (width / 2f) - 2f)) - 1f)));
                c.Paint(p =>
                {
                    float k = width * 0.2f;
                    float d = MathF.Min(
                        Segment(p, mid - new Vector2(k), mid + new Vector2(k), width / 22f),
                        Segment(p, mid + new Vector2(-k, k), mid + new Vector2(k, -k), width / 22f));
                    return (Rgba(235, 242, 255), Cover(d));
                });
                break;
            case "button":
                Button(c, mid, size, Rgba(255, 222, 138), Rgba(222, 150, 38), Rgba(120, 72, 12), pressed: false);
                break;
            case "button_hover":
                // Lit from within while the pointer is over it.
                Button(c, mid, size, Rgba(255, 236, 176), Rgba(240, 176, 70), Rgba(140, 88, 20), pressed: false);
                break;
            case "button_pressed":
                Button(c, mid, size, Rgba(214, 160, 66), Rgba(170, 108, 22), Rgba(104, 60, 8), pressed: true);
                break;
            case "button_alt":
                Button(c, mid, size, Rgba(122, 150, 204), Rgba(58, 80, 140), Rgba(24, 36, 72), pressed: false);
                break;
            case "button_alt_hover":
                Button(c, mid, size, Rgba(156, 184, 234), Rgba(82, 108, 172), Rgba(40, 56, 100), pressed: false);
                break;
            case "button_alt_pressed":
                Button(c, mid, size, Rgba(88, 112, 166), Rgba(40, 58, 108), Rgba(18, 28, 60), pressed: true);
                break;
            case "white":
                // Full coverage with no distance test, so the sprite is opaque right up to its
                // border.
                c.Paint(_ => (Rgba(255, 255, 255), 1f));
                break;
            case SpinnerLook:
                Spinner(c, mid, width, frame, frames);
                break;
            default:
                throw new InvalidDataException("unknown sprite look '" + look + "'");
        }

        return c;
    }

    private static void Panel(Canvas c, Vector2 mid, Vector2 size)
    {
        const float radius = 16f;
        // The one pixel inset leaves room for the outer half of the rim, which straddles this
        // edge.
        Vector2 half = (size / 2f) - new Vector2(1f);
        c.Paint(p =>
        {
            float d = RoundedBox(p, mid, half, radius);
            Vector4 body = Mix(Rgba(28, 40, 74, 238), Rgba(12, 18, 38, 238), p.Y / size.Y);
            return (body, Cover(d));
        });
        c.Paint(p =>
        {
            float d = MathF.Abs(RoundedBox(p, mid, half, radius)) - 1f;
            Vector4 rim = Mix(Rgba(150, 196, 255, 230), Rgba(70, 100, 170, 200), p.Y / size.Y);
            return (rim, Cover(d));
        });
        c.Paint(p =>
        {
            // A thin light line just inside the top edge.
            float d = MathF.Abs(RoundedBox(p, mid + new Vector2(0f, 1.5f), half - new Vector2(3f), radius - 3f)) - 0.5f;
            // Limited to the upper 30 percent of the height, so the outline reads as light from
            // above and does not run round the whole panel.
            return (Rgba(255, 255, 255, 40), p.Y < size.Y * 0.3f ? Cover(d) : 0f);
        });
    }

    private static void Button(Canvas c, Vector2 mid, Vector2 size, Vector4 top, Vector4 bottom, Vector4 rim, bool pressed)
    {
        const float radius = 18f;
        Vector2 half = (size / 2f) - new Vector2(1f);
        c.Paint(p =>
        {
            float d = RoundedBox(p, mid, half, radius);
            float t = p.Y / size.Y;
            // Pressed reverses the gradient: the top starts at the bottom colour and the foot ends
            // at 1 - 0.6 = 0.4 of the way to it, so the lighter end is below.
            Vector4 body = Mix(top, bottom, pressed ? 1f - (t * 0.6f) : t);
            if (!pressed && t < 0.45f)
            {
                body = Mix(body, Rgba(255, 255, 255), (0.45f - t) * 0.5f);
            }

            // The rim is the outer 2 pixels of the same shape, chosen by depth, so no second pass
            // is needed.
            return (d > -2f ? rim : body, Cover(d));
        });
        if (pressed)
        {
            c.Paint(p =>
            {
                // The pressed look sinks in: a shadow along the inner top edge.
                float d = RoundedBox(p, mid, half - new Vector2(2f), radius - 2f);
                // The shadow is full down to y = 2 and gone at y = 10. The box above is inset by
                // the rim's 2 pixels, which keeps the rim unshaded.
                float shade = Math.Clamp((p.Y - 2f) / 8f, 0f, 1f);
                return (Rgba(0, 0, 0, 90), d < 0f ? 1f - shade : 0f);
            });
        }
    }

    private static void Spinner(Canvas c, Vector2 mid, int width, int frame, int frames)
    {
        const int dots = 8;
        // Ring plus dot radius is 0.425 of the width, below one half, so the dots stay inside a
        // square sprite.
        float ring = width * 0.34f;
        float dot = width * 0.085f;
        for (int i = 0; i < dots; i++)
        {
            // Subtracting a quarter turn puts dot 0 at the top; since y grows downwards, the
            // following dots run clockwise.
            float angle = (MathF.PI * 2f * i / dots) - (MathF.PI / 2f);
            var centre = mid + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ring);
            // The head moves one dot a frame; the dots behind it fade.
            int behind = ((frame * dots / Math.Max(1, frames)) - i + (dots * 4)) % dots;
            // Adding dots * 4 keeps the remainder from going negative. For frame 3 of 8, dot 1
            // gives (3 - 1 + 32) % 8 = 2 and an alpha of 0.7875. With 16 frames the whole-number
            // division advances the head every second frame.
            float alpha = 1f - (behind / (float)dots * 0.85f);
            float radius = dot * (1f - (behind * 0.05f));
            Vector4 colour = Mix(Rgba(255, 255, 255), Rgba(120, 200, 255), behind / (float)dots);
            c.Paint(p => (colour with { W = alpha }, Cover(Circle(p, centre, radius))));
        }
    }
}
