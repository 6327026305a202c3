/*
 * Runs the update panel through a throttled fetch from a local server in a real window, then
 * checks the widget values and the pixels drawn. The test captures one frame with the labels and
 * one without them; Ink counts the pixels that differ inside a label's box. ScreenSpan finds the
 * ends of the progress bar, and Near compares colours on both sides of the expected fill edge. The
 * helpers convert positions through UICamera.mainCamera, so they work only while the scene is up.
 */
using System.Numerics;
using Engine.Rendering;
using Launcher.Tests.Kit;
using Launcher.Boot;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Flow;

[Collection(KitDisplayCollection.Name)]
public sealed class UpdatePanelWindowTests : WindowTest
{
    private const int Width = LauncherBootOptions.ScreenWidth;
    private const int Height = LauncherBootOptions.ScreenHeight;

    public UpdatePanelWindowTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void While_a_slow_fetch_runs_the_panel_shows_the_status_the_bar_with_its_percentage_and_the_version()
    {
        RequireDisplay();
        // The shipped panel in a window of the launcher's size.
        using var s = new FlowScene(Channel.TAPTAP);
        using var server = new ConfigServer();
        // About three seconds of transfer at 64 KiB/s, so frames run while the bar moves.
        server.AddFile("taptap/serverlist.xml", "<root><!--" + new string('x', 196_608) + "--></root>");
        server.Host.Behavior.ThrottleBytesPerSecond = 65_536;
        s.UseBases(server.Base, server.Base);
        FlowScene.SetVersion(s.Data.localGameConfig, "76.1.3");
        FlowScene.SetVersion(s.Data.tempGameConfig, "76.2.5");

        using var platform = new WindowPlatform("update panel", Width, Height, resizable: false);
        s.T.Host.AttachPlatform(platform);
        // A headless start reads no font; a drawn one gives every label the launcher's font.
        using UIFont font = KitFonts.Load(platform.Backend);
        UILabel[] labels = [s.Hot.m_desc!, s.Hot.m_value!, s.Hot.m_speed!, s.Hot.m_version!];
        foreach (UILabel label in labels)
        {
            label.font = font;
        }

        s.Panel.SetActive(true);
        // Waiting for more than a fifth of the transfer gives the bar a filled part wide enough
        // for the pixel probes below. The pattern is also false while no request exists yet.
        Assert.True(s.RunUntil(() => s.Hot.m_velmoWebRequest is { DownloadProgress: > 0.2f }));
        platform.CaptureFrames = true;
        s.T.Host.RunFrame();
        RgbaImage shot = platform.LastFrame!;
        float shown = s.Hot.m_slider!.value;
        var fill = (UISprite)s.Hot.m_slider.foregroundWidget!;
        (string Desc, string Value, string Version, float Fill) drawn = (s.Hot.m_desc!.text, s.Hot.m_value!.text, s.Hot.m_version!.text, fill.drawRegion.Z);
        // The same frame without the labels, to tell their ink from the background's.
        foreach (UILabel label in labels)
        {
            label.Enabled = false;
        }

        s.T.Host.RunFrame();
        RgbaImage bare = platform.LastFrame!;
        platform.CaptureFrames = false;
        foreach (UILabel label in labels)
        {
            label.Enabled = true;
        }

        string dump = ImageCompare.WriteActual("update-panel-actual.png", shot);

        // The upper bound proves that the capture was taken during the transfer and leaves some
        // unfilled bar to the right of the edge.
        Assert.InRange(shown, 0.2f, 0.99f);
        Assert.Equal("reading configuration", drawn.Desc);
        // A value of 0.25 must read "25.00%", with the decimal separator of the current culture.
        Assert.Equal((shown * 100f).ToString("f2", System.Globalization.CultureInfo.CurrentCulture) + "%", drawn.Value);
        Assert.Equal("76.1.3 -> 76.2.5\n" + s.Data.m_channelid, drawn.Version);
        Assert.Equal(shown, drawn.Fill, 3);
        Assert.True(Ink(shot, bare, s.Hot.m_desc) > 40, "no status line in " + dump);
        Assert.True(Ink(shot, bare, s.Hot.m_value) > 20, "no percentage in " + dump);
        Assert.True(Ink(shot, bare, s.Hot.m_version) > 40, "no version label in " + dump);

        // The bar is drawn filled up to the shown value and not past it.
        (Vector2 left, Vector2 right) = ScreenSpan(s.Hot.m_slider.backgroundWidget!);
        int row = (int)left.Y;
        // With the bar from x = 100 to x = 500 and a value of 0.25, the edge is at 100 + 0.25 *
        // 400 = 200, and the probes read x = 188 and x = 212.
        int end = (int)(left.X + (shown * (right.X - left.X)));
        ColorRgba filled = shot.GetPixel((int)left.X + 20, row);
        Assert.True(Near(shot.GetPixel(end - 12, row), filled), "the fill stops short of " + shown + " in " + dump);
        Assert.False(Near(shot.GetPixel(end + 12, row), filled), "the fill runs past " + shown + " in " + dump);

        // The fetch runs on until the flow reaches a decision. The served list holds only an XML
        // comment, so an error about a missing big version is accepted and no other.
        Assert.True(s.RunUntil(() => s.Decisions.Count > 0));
        Assert.DoesNotContain(s.T.Errors, e => !e.Message.StartsWith("no version for big version", StringComparison.Ordinal));
    }

    private static Vector2 ToScreen(Vector3 world) => UICamera.mainCamera!.view.WorldToScreen(world);

    // The left and right middle points of a widget on the screen.
    private static (Vector2 Left, Vector2 Right) ScreenSpan(UIWidget widget)
    {
        Vector3[] c = widget.worldCorners;
        // Corners 0 and 1 are the left pair and corners 2 and 3 the right pair, so each average
        // lies halfway up its side.
        return (ToScreen((c[0] + c[1]) / 2), ToScreen((c[2] + c[3]) / 2));
    }

    private static bool Near(ColorRgba a, ColorRgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;

    // Pixels inside the label's box that its drawing changed.
    private static int Ink(RgbaImage shot, RgbaImage bare, UILabel label)
    {
        Vector3[] c = label.worldCorners;
        // Corners 0 and 2 are diagonal. Taking the minimum and maximum below makes the loops work
        // whichever way the screen's Y axis runs.
        Vector2 a = ToScreen(c[0]), b = ToScreen(c[2]);
        int count = 0;
        // The box is clamped to the window, so GetPixel is not asked for a point outside it when a
        // label reaches over the edge.
        for (int y = Math.Max(0, (int)Math.Min(a.Y, b.Y)); y < Math.Min(Height, (int)Math.Max(a.Y, b.Y)); y++)
        {
            for (int x = Math.Max(0, (int)Math.Min(a.X, b.X)); x < Math.Min(Width, (int)Math.Max(a.X, b.X)); x++)
            {
                ColorRgba p = shot.GetPixel(x, y), q = bare.GetPixel(x, y);
                // The three channel differences are summed: 40 in each gives 120 and does not
                // count, 41 in each gives 123 and does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 120)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
