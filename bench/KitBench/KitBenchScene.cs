/*
 * Builds the fixed UI scene that the bench times: one root, one panel, and grids of sprites and
 * labels below it. The constructor loads the font for the given backend, paints the atlas in
 * memory and places each widget by arithmetic on its index, so scenes built alike hold the same
 * widgets. Animate shifts just the widgets remembered during construction. The scene is to be
 * disposed before its backend.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace KitBench;

/// <summary>500 widgets on a 1280 × 720 root: 400 sprites (simple and sliced) and 100 labels in CJK and Latin.</summary>
internal sealed class KitBenchScene : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int SpriteCount = 400;
    public const int LabelCount = 100;
    public const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// The label's index picks the text and fills {0}: label 7 takes entry 7 % 4 = 3 and reads
    /// "Player 7 ready 准备", so no two labels share a string.
    /// </summary>
    private static readonly string[] s_texts = { "玩家 {0} 更新中", "プレイヤー {0} ダウンロード", "플레이어 {0} 업데이트", "Player {0} ready 准备" };
    /// <summary>
    /// Holds 40 sprites and 10 labels; the sprites are all simple tiles, because a multiple of ten
    /// is even.
    /// </summary>
    private readonly List<UIWidget> _moving = new();

    public KitBenchScene(IRenderBackend backend)
    {
        Font = UIFont.Load("bench", backend, LatinFont, CjkFont);
        Atlas = MakeAtlas();
        UIRoot root = Add<UIRoot>("main", null, Vector3.Zero);
        root.manualWidth = Width;
        root.manualHeight = Height;
        UIPanel panel = Add<UIPanel>("panel", root.Transform, Vector3.Zero);
        for (int i = 0; i < SpriteCount; i++)
        {
            // Fills 25 columns by 16 rows: sprite 26 lands in column 1, row 1, at (-570, 310). The
            // 50 by 30 step leaves a gap of 6 around sprites of 44 by 24.
            var pos = new Vector3(-620 + (i % 25) * 50, 340 - (i / 25) * 30, 0);
            UISprite s = Add<UISprite>("s" + i, panel.Transform, pos);
            s.atlas = Atlas;
            s.spriteName = i % 2 == 0 ? "tile" : "frame";
            s.type = i % 2 == 0 ? UIBasicSprite.Type.Simple : UIBasicSprite.Type.Sliced;
            s.pivot = UIWidget.Pivot.TopLeft;
            s.width = 44;
            s.height = 24;
            s.depth = i % 2;
            if (i % 10 == 0)
            {
                _moving.Add(s);
            }
        }

        for (int i = 0; i < LabelCount; i++)
        {
            var pos = new Vector3(-620 + (i % 5) * 250, 340 - (i / 5) * 34, 0);
            UILabel l = Add<UILabel>("l" + i, panel.Transform, pos);
            l.font = Font;
            l.fontSize = 18;
            l.pivot = UIWidget.Pivot.TopLeft;
            l.overflowMethod = UILabel.Overflow.ResizeFreely;
            l.depth = 2;
            l.text = string.Format(s_texts[i % s_texts.Length], i);
            if (i % 10 == 0)
            {
                _moving.Add(l);
            }
        }
    }

    public UIFont Font { get; }

    public UIAtlas Atlas { get; }

    /// <summary>One widget in ten moves by a pixel, so its panel rebatches every frame.</summary>
    public void Animate(int frame)
    {
        // Even frames step right and odd ones back, so the widgets return after two consecutive
        // frames and do not drift.
        float dx = (frame & 1) == 0 ? 1f : -1f;
        foreach (UIWidget w in _moving)
        {
            w.Transform.LocalPosition += new Vector3(dx, 0, 0);
        }
    }

    public void Dispose() => Font.Dispose();

    private static T Add<T>(string name, Transform? parent, Vector3 position)
        where T : Component
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            // Attached first, so that the position set below is relative to the parent.
            obj.Transform.SetParent(parent, keepWorldPosition: false);
        }

        obj.Transform.LocalPosition = position;
        return obj.AddComponent<T>()!;
    }

    private static UIAtlas MakeAtlas()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // The rim is 8 pixels wide inside a 40 by 32 area: x = 7 and x = 32 are rim, (8,
                // 8) is fill. SetRect and SetBorder of the frame sprite below must keep the same
                // numbers.
                bool rim = x < 40 && y < 32 && (x < 8 || x >= 32 || y < 8 || y >= 24);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = x < 40 ? (rim ? ((byte)40, (byte)60, (byte)120, (byte)255) : ((byte)200, (byte)210, (byte)230, (byte)255))
                    : ((byte)(x * 4), (byte)(y * 4), (byte)160, (byte)255);
            }
        }

        var frame = new UISpriteData { name = "frame" };
        frame.SetRect(0, 0, 40, 32);
        frame.SetBorder(8, 8, 8, 8);
        var tile = new UISpriteData { name = "tile" };
        tile.SetRect(40, 0, 24, 24);
        return new UIAtlas("bench", new RgbaImage(size, size, px), new[] { frame, tile });
    }
}
