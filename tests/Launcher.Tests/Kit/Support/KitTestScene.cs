using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Launcher.Tests.Kit.Support;

/// <summary>
/// One screen of the kit: sliced, simple, tiled, filled and reverse-sliced sprites, a texture, labels in
/// Latin, Chinese, Japanese and Korean with effects, and a clipping panel. Built under a UIRoot whose
/// design size equals the target, so one design unit is one pixel.
/// </summary>
internal sealed class KitTestScene : IDisposable
{
    public const int Width = 480;
    public const int Height = 320;
    public const string MixedText = "Update 更新 アップデート 업데이트";

    public KitTestScene(IRenderBackend backend)
    {
        Font = KitFonts.Load(backend);
        Atlas = KitBuilder.Atlas();
        UIRoot root = KitBuilder.Add<UIRoot>("main");
        root.manualWidth = Width;
        root.manualHeight = Height;
        UIPanel panel = KitBuilder.Add<UIPanel>("panel", root.Transform);

        UISprite frame = KitBuilder.Sprite(Atlas, "frame", panel.Transform, 460, 300, depth: 0);
        frame.type = UIBasicSprite.Type.Sliced;
        KitBuilder.Sprite(Atlas, "red", panel.Transform, 48, 48, depth: 1, position: new Vector3(-180, 100, 0));
        UISprite tiled = KitBuilder.Sprite(Atlas, "red", panel.Transform, 88, 40, depth: 1, position: new Vector3(-90, 100, 0));
        tiled.type = UIBasicSprite.Type.Tiled;
        tiled.color = new Color(1f, 1f, 1f, 0.6f);
        UISprite radial = KitBuilder.Sprite(Atlas, "red", panel.Transform, 64, 64, depth: 1, position: new Vector3(20, 100, 0));
        radial.color = new Color(0.3f, 0.8f, 1f, 1f);
        radial.type = UIBasicSprite.Type.Filled;
        radial.fillDirection = UIBasicSprite.FillDirection.Radial360;
        radial.fillAmount = 0.7f;
        UISprite bar = KitBuilder.Sprite(Atlas, "band", panel.Transform, 140, 30, depth: 1, position: new Vector3(140, 100, 0));
        bar.type = UIBasicSprite.Type.ReSliced;
        UISprite fill = KitBuilder.Sprite(Atlas, "red", panel.Transform, 200, 14, depth: 1, position: new Vector3(-100, 50, 0));
        fill.type = UIBasicSprite.Type.Filled;
        fill.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        fill.fillAmount = 0.65f;

        UITexture texture = KitBuilder.Add<UITexture>("texture", panel.Transform, new Vector3(150, 45, 0));
        texture.material = new UIMaterial(Gradient(), "gradient");
        texture.width = 120;
        texture.height = 40;
        texture.depth = 1;

        Title = KitBuilder.Add<UILabel>("title", panel.Transform, new Vector3(0, 0, 0));
        Title.font = Font;
        Title.fontSize = 24;
        Title.overflowMethod = UILabel.Overflow.ResizeFreely;
        Title.effectStyle = UILabel.Effect.Outline;
        Title.effectColor = new Color(0.1f, 0.1f, 0.2f, 1f);
        Title.depth = 5;
        Title.text = MixedText;

        UILabel body = KitBuilder.Add<UILabel>("body", panel.Transform, new Vector3(-110, -70, 0));
        body.font = Font;
        body.fontSize = 16;
        body.width = 200;
        body.height = 60;
        body.overflowMethod = UILabel.Overflow.ClampContent;
        body.alignment = UILabel.Alignment.Left;
        body.effectStyle = UILabel.Effect.Shadow;
        body.depth = 5;
        body.text = "[ffd040]Resources[-] are downloading, please wait. 资源下载中，请稍候。リソースをダウンロード中。";

        UIPanel clip = KitBuilder.Add<UIPanel>("clip", root.Transform, new Vector3(120, -70, 0));
        Clip = clip;
        Radial = radial;
        clip.depth = 1;
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.clipSoftness = new Vector2(8, 0);
        clip.baseClipRegion = new Vector4(0, 0, 180, 70);
        UISprite back = KitBuilder.Sprite(Atlas, "blue", clip.Transform, 240, 90);
        back.type = UIBasicSprite.Type.Sliced;
        UILabel scrolled = KitBuilder.Add<UILabel>("scrolled", clip.Transform, new Vector3(-40, 0, 0));
        scrolled.font = Font;
        scrolled.fontSize = 20;
        scrolled.overflowMethod = UILabel.Overflow.ResizeFreely;
        scrolled.depth = 2;
        scrolled.text = "한국어 clipped 中文";
    }

    public UIFont Font { get; }

    public UIAtlas Atlas { get; }

    public UILabel Title { get; }

    /// <summary>The soft-clipping panel.</summary>
    public UIPanel Clip { get; }

    /// <summary>The radially filled sprite.</summary>
    public UISprite Radial { get; }

    public void Dispose() => Font.Dispose();

    private static RgbaImage Gradient()
    {
        const int w = 32, h = 8;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(x * 8), (byte)(255 - x * 8), 160, 255);
            }
        }

        return new RgbaImage(w, h, px);
    }
}
