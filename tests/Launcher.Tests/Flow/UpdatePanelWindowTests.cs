using System.Numerics;
using Engine.Rendering;
using Launcher.Tests.Kit;
using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Flow;

[Collection(KitDisplayCollection.Name)]
public sealed class UpdatePanelWindowTests : WindowTest
{
    private const int Width = 480;
    private const int Height = 320;
    private const int BarWidth = 300;
    private static readonly ColorRgba s_clear = new(20, 24, 32);

    public UpdatePanelWindowTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void While_a_slow_fetch_runs_the_panel_shows_the_status_the_bar_with_its_percentage_and_the_version()
    {
        RequireDisplay();
        using var s = new FlowScene(Channel.TAPTAP);
        using var server = new ConfigServer();
        // About three seconds of transfer at 64 KiB/s, so frames run while the bar moves.
        server.AddFile("taptap/serverlist.xml", "<root><!--" + new string('x', 196_608) + "--></root>");
        server.Host.Behavior.ThrottleBytesPerSecond = 65_536;
        s.UseBases(server.Base, server.Base);
        FlowScene.SetVersion(s.Data.localGameConfig, "76.1.3");
        FlowScene.SetVersion(s.Data.tempGameConfig, "76.2.5");

        using var platform = new WindowPlatform("update panel", Width, Height, resizable: false) { ClearColor = s_clear };
        s.T.Host.AttachPlatform(platform);
        using UIFont font = KitFonts.Load(platform.Backend);
        UISprite fill = Dress(s, font);

        s.Panel.SetActive(true);
        Assert.True(s.RunUntil(() => s.Hot.m_velmoWebRequest is { DownloadProgress: > 0.2f }));
        platform.CaptureFrames = true;
        s.T.Host.RunFrame();
        RgbaImage shot = platform.LastFrame!;
        platform.CaptureFrames = false;
        float shown = s.Hot.m_slider!.value;
        string dump = ImageCompare.WriteActual("update-panel-actual.png", shot);

        Assert.InRange(shown, 0.2f, 0.99f);
        Assert.Equal("reading configuration", s.Hot.m_desc!.text);
        Assert.Equal((shown * 100f).ToString("f2", System.Globalization.CultureInfo.CurrentCulture) + "%", s.Hot.m_value!.text);
        Assert.Equal("76.1.3 -> 76.2.5\n" + s.Data.m_channelid, s.Hot.m_version!.text);
        Assert.Equal(shown, fill.fillAmount, 3);
        Assert.True(Ink(shot, s.Hot.m_desc) > 40, "no status line in " + dump);
        Assert.True(Ink(shot, s.Hot.m_value) > 20, "no percentage in " + dump);
        Assert.True(Ink(shot, s.Hot.m_version) > 40, "no version label in " + dump);
        int filled = FilledColumns(shot, row: Height / 2);
        Assert.InRange(filled, (int)(shown * BarWidth) - 4, (int)(shown * BarWidth) + 4);

        Assert.True(s.RunUntil(() => s.Decisions.Count > 0));
        Assert.DoesNotContain(s.T.Errors, e => !e.Message.StartsWith("no version for big version", StringComparison.Ordinal));
    }

    // The panel as the scene lays it out: a root whose design size is the window, one unit one pixel.
    private static UISprite Dress(FlowScene s, UIFont font)
    {
        UIRoot root = s.Main.AddComponent<UIRoot>()!;
        root.manualWidth = Width;
        root.manualHeight = Height;
        s.Panel.AddComponent<UIPanel>();
        Place(s.Hot.m_desc!, font, new Vector3(0, 90, 0));
        Place(s.Hot.m_value!, font, new Vector3(200, 0, 0));
        Place(s.Hot.m_speed!, font, new Vector3(0, -40, 0));
        Place(s.Hot.m_version!, font, new Vector3(0, -110, 0));

        UIAtlas atlas = KitBuilder.Atlas();
        UISlider slider = s.Hot.m_slider!;
        slider.Transform.LocalPosition = new Vector3(-30, 0, 0);
        UISprite back = KitBuilder.Sprite(atlas, "blue", slider.Transform, BarWidth, 20, depth: 1);
        back.type = UIBasicSprite.Type.Sliced;
        UISprite fill = KitBuilder.Sprite(atlas, "red", slider.Transform, BarWidth, 20, depth: 2);
        fill.type = UIBasicSprite.Type.Filled;
        fill.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        slider.backgroundWidget = back;
        slider.foregroundWidget = fill;
        return fill;
    }

    private static void Place(UILabel label, UIFont font, Vector3 position)
    {
        label.font = font;
        label.fontSize = 18;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.depth = 5;
        label.Transform.LocalPosition = position;
    }

    // Pixels that differ from the clear colour inside the label's box.
    private static int Ink(RgbaImage shot, UILabel label)
    {
        Vector3 p = label.Transform.LocalPosition;
        int cx = Width / 2 + (int)p.X, cy = Height / 2 - (int)p.Y;
        int count = 0;
        for (int y = Math.Max(0, cy - 24); y < Math.Min(Height, cy + 24); y++)
        {
            for (int x = Math.Max(0, cx - 160); x < Math.Min(Width, cx + 160); x++)
            {
                ColorRgba c = shot.GetPixel(x, y);
                if (Math.Abs(c.R - s_clear.R) + Math.Abs(c.G - s_clear.G) + Math.Abs(c.B - s_clear.B) > 120)
                {
                    count++;
                }
            }
        }

        return count;
    }

    // Columns of the bar's row drawn in the atlas's red.
    private static int FilledColumns(RgbaImage shot, int row)
    {
        int count = 0;
        for (int x = 0; x < Width; x++)
        {
            ColorRgba c = shot.GetPixel(x, row);
            if (c.R > 180 && c.G < 80 && c.B < 80)
            {
                count++;
            }
        }

        return count;
    }
}
