using System.Numerics;
using Engine.Canvas;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Text;

/// <summary>
/// The game's first screen on "game_main": a title, the announcement the launcher fetched and a row of
/// characters to choose from, drawn with the widget kit above the launcher's update panel.
/// </summary>
public class GameMain : Behaviour
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    // The carousel's elements keep their own size (250 x 700, the selected one 300 x 840); the row scales them to the screen.
    private const float RowScale = 0.36f;
    private const float RowLeft = -390f;
    private const float RowY = -120f;
    private static readonly string[] s_heroes = ["hero_1", "hero_2", "hero_3", "hero_4", "hero_5", "hero_6", "hero_7", "hero_8"];
    private static readonly ColorRgba[] s_heroColours =
    [
        new(196, 72, 60), new(70, 150, 90), new(80, 100, 200), new(210, 170, 70),
        new(140, 80, 170), new(60, 160, 170), new(200, 110, 150), new(150, 120, 90),
    ];

    /// <summary>A font the scene gives; without one the sample fonts of the system are used where they exist.</summary>
    public UIFont? font;

    /// <summary>Font files tried in fallback order when the scene gives no font.</summary>
    public string[] fontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    private Task<FontFace[]>? _faces;
    private SceneObject? _screen;
    private SceneObject? _characters;
    private UILabel? _heading;
    private UILabel? _choose;
    private UIAtlas? _atlas;
    private UISelect? _select;
    private readonly List<CanvasText> _initials = new();

    /// <summary>Times the screen was shown: once when the scene starts, once more for every "start_game".</summary>
    public int shownCount { get; private set; }

    /// <summary>The character carousel: its elements are the characters, named in the current language.</summary>
    public CarouselView? characters { get; private set; }

    /// <summary>The index of the character at the carousel's centre, or -1 before its first frame.</summary>
    public int selected => characters?.SelectedIndex ?? -1;

    public UILabel? title { get; private set; }

    public UILabel? announcement { get; private set; }

    /// <summary>The launcher's call when the game is entered again while this object is still loaded.</summary>
    private void start_game()
    {
        Host.Log.Info("game_main: start_game");
        ShowFirstScreen();
    }

    protected override void OnWake()
    {
        // The font files are read and parsed on a worker from the scene's load on; the first screen, a frame later,
        // only waits for them if they are not in yet.
        if (font is null && Host.Platform is IRenderPlatform)
        {
            string[] present = fontFiles.Where(File.Exists).ToArray();
            if (present.Length > 0)
            {
                _faces = Task.Run(() => LoadFaces(present));
            }
        }
    }

    protected override void OnStart()
    {
        ShowFirstScreen();
    }

    private void ShowFirstScreen()
    {
        shownCount++;
        _screen ??= BuildScreen();
        _screen.SetActive(true);
        _characters!.SetActive(true);
        ConfigManager? texts = GetComponent<ConfigManager>();
        string Text(string id) => texts?.get_t_language(id) ?? id;
        title!.text = Text("title");
        _heading!.text = Text("announcement");
        _choose!.text = Text("choose");
        announcement!.text = GameData.Instance.m_gonggao ?? "";
        for (int i = 0; i < s_heroes.Length; i++)
        {
            // The selection shows the name of the centred element's object.
            string name = Text(s_heroes[i]);
            characters!.GetElement(i).Object.Name = name;
            _initials[i].Text = name.Length > 0 ? name[..1] : "";
        }

        _select!.OnSelectionChanage();
    }

    private SceneObject BuildScreen()
    {
        UIFont? labels = font ?? LoadFont();
        _atlas = BuildAtlas();
        SceneObject screen = Child("screen", Transform);
        screen.AddComponent<UIRoot>()!.manualHeight = ScreenHeight;
        SceneObject panelObject = Child("panel", screen.Transform);
        UIPanel panel = panelObject.AddComponent<UIPanel>()!;
        // Above the launcher's panels, whose scene stays loaded underneath.
        panel.depth = 100;

        Sprite("background", panelObject.Transform, "plain", ScreenWidth, ScreenHeight, 0, Vector3.Zero).color = new Color(0.08f, 0.1f, 0.16f, 1f);
        title = Label("title", panelObject.Transform, labels, 64, new Vector3(0, 305, 0), 1000);
        _heading = Label("announcement_title", panelObject.Transform, labels, 24, new Vector3(0, 245, 0), 1000);
        _heading.color = new Color(0.98f, 0.82f, 0.35f, 1f);
        Sprite("announcement_box", panelObject.Transform, "card", 1000, 116, 1, new Vector3(0, 168, 0)).color = new Color(0.55f, 0.6f, 0.75f, 1f);
        announcement = Label("announcement", panelObject.Transform, labels, 24, new Vector3(0, 168, 0), 960);
        announcement.overflowMethod = UILabel.Overflow.ShrinkContent;
        announcement.height = 100;
        _choose = Label("choose", panelObject.Transform, labels, 30, new Vector3(0, 78, 0), 1000);

        _characters = BuildCharacters(labels);
        return screen;
    }

    /// <summary>
    /// The character row on the canvas layer, outside the widget root's scaling: a track across the screen,
    /// a highlighted slot where the carousel centres its selection, the carousel of characters and the
    /// selected character's name below the slot.
    /// </summary>
    private SceneObject BuildCharacters(UIFont? labels)
    {
        SceneObject root = Child("characters", Transform);
        root.AddComponent<Engine.Canvas.Canvas>();

        SceneObject nameObject = Child("name", root.Transform);
        nameObject.Transform.LocalPosition = new Vector3(RowLeft, -300, 0);
        CanvasText name = nameObject.AddComponent<CanvasText>()!;
        name.Font = labels?.glyphs;
        name.FontSize = 30;
        name.Color = new Color(0.98f, 0.82f, 0.35f, 1f);

        SceneObject row = Child("row", root.Transform);
        row.Transform.LocalPosition = new Vector3(RowLeft, RowY, 0);
        row.Transform.LocalScale = new Vector3(RowScale, RowScale, 1f);
        Rect("track", row.Transform, new Vector3(-RowLeft / RowScale, 0, 0), new Vector2(ScreenWidth / RowScale, 760), new Color(0.13f, 0.16f, 0.24f, 1f));
        Rect("slot", row.Transform, Vector3.Zero, new Vector2(340, 880), new Color(0.98f, 0.82f, 0.35f, 1f));

        SceneObject viewObject = Child("view", row.Transform);
        characters = viewObject.AddComponent<CarouselView>()!;
        characters.Spacing = 60f;
        for (int i = 0; i < s_heroes.Length; i++)
        {
            CanvasRect card = Rect(s_heroes[i], viewObject.Transform, Vector3.Zero, new Vector2(250, 700), ToColor(s_heroColours[i]));
            card.Raycast = true;
            CanvasButton button = card.Object.AddComponent<CanvasButton>()!;
            UICharItem item = card.Object.AddComponent<UICharItem>()!;
            button.OnClick.Add(new MethodBinding(item, nameof(UICharItem.OnItemClick)));
            SceneObject initial = Child("initial", card.Transform);
            CanvasText letter = initial.AddComponent<CanvasText>()!;
            letter.Font = labels?.glyphs;
            letter.FontSize = 48;
            letter.Color = new Color(1f, 1f, 1f, 0.85f);
            _initials.Add(letter);
        }

        // Added last: the selection finds the carousel below it when it wakes and starts its arranging.
        _select = root.AddComponent<UISelect>()!;
        _select.curSelectCharName = name;
        SelectionResizer resizer = root.AddComponent<SelectionResizer>()!;
        resizer.scrollView = characters;
        resizer.itemWidth = 250;
        resizer.itemHeight = 700;
        characters.SelectionChanged.Add(new MethodBinding(_select, nameof(UISelect.OnSelectionChanage)));
        return root;
    }

    private static CanvasRect Rect(string name, Transform parent, Vector3 at, Vector2 size, Color colour)
    {
        SceneObject obj = Child(name, parent);
        obj.Transform.LocalPosition = at;
        CanvasRect rect = obj.AddComponent<CanvasRect>()!;
        rect.Size = size;
        rect.Color = colour;
        rect.Raycast = false;
        return rect;
    }

    private UIFont? LoadFont()
    {
        if (Host.Platform is not IRenderPlatform platform)
        {
            return null;
        }

        if (_faces is null)
        {
            Host.Log.Warning("game_main: none of the font files exists (" + string.Join(", ", fontFiles) + "); texts are not drawn");
            return null;
        }

        return new UIFont("game", new FontChain(_faces.GetAwaiter().GetResult()), platform.Backend);
    }

    private static FontFace[] LoadFaces(string[] paths)
    {
        var faces = new List<FontFace>();
        try
        {
            foreach (string path in paths)
            {
                faces.Add(FontFace.LoadFile(path));
            }

            return faces.ToArray();
        }
        catch
        {
            foreach (FontFace face in faces)
            {
                face.Dispose();
            }

            throw;
        }
    }

    /// <summary>A tiny atlas drawn in code: a plain white block and a card frame.</summary>
    private static UIAtlas BuildAtlas()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        void Fill(int x0, int y0, int w, int h, ColorRgba c)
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

        Fill(0, 0, 16, 16, new ColorRgba(255, 255, 255));
        Fill(16, 0, 24, 24, new ColorRgba(120, 130, 150));
        Fill(20, 4, 16, 16, new ColorRgba(36, 42, 58));
        var sprites = new List<UISpriteData>
        {
            Data("plain", 2, 2, 12, 12, 0),
            Data("card", 16, 0, 24, 24, 4),
        };
        // Flat blocks stretched far: nearest sampling keeps the card frames sharp.
        var atlas = new UIAtlas("game", new RgbaImage(size, size, pixels), sprites);
        atlas.material.filter = TextureFilter.Nearest;
        return atlas;
    }

    private static UISpriteData Data(string name, int x, int y, int w, int h, int border)
    {
        var data = new UISpriteData { name = name };
        data.SetRect(x, y, w, h);
        data.SetBorder(border, border, border, border);
        return data;
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent, keepWorldPosition: false);
        return child;
    }

    private UISprite Sprite(string name, Transform parent, string spriteName, int width, int height, int depth, Vector3 at)
    {
        SceneObject obj = Child(name, parent);
        obj.Transform.LocalPosition = at;
        UISprite sprite = obj.AddComponent<UISprite>()!;
        sprite.atlas = _atlas;
        sprite.spriteName = spriteName;
        sprite.type = spriteName == "plain" ? UIBasicSprite.Type.Simple : UIBasicSprite.Type.Sliced;
        sprite.width = width;
        sprite.height = height;
        sprite.depth = depth;
        return sprite;
    }

    private static UILabel Label(string name, Transform parent, UIFont? font, int size, Vector3 at, int width)
    {
        SceneObject obj = Child(name, parent);
        obj.Transform.LocalPosition = at;
        UILabel label = obj.AddComponent<UILabel>()!;
        label.font = font;
        label.fontSize = size;
        label.overflowMethod = UILabel.Overflow.ResizeHeight;
        label.width = width;
        label.depth = 5;
        return label;
    }

    private static Color ToColor(ColorRgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
}
