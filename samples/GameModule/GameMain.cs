using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// The game's first screen on "game_main": a title, the announcement the launcher fetched and a row of
/// characters to choose from, drawn with the widget kit above the launcher's update panel.
/// </summary>
public class GameMain : Behaviour
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    private const int CardWidth = 200;
    private const int CardHeight = 250;
    private static readonly string[] s_heroes = ["hero_1", "hero_2", "hero_3", "hero_4"];
    private static readonly ColorRgba[] s_heroColours =
    [
        new(196, 72, 60), new(70, 150, 90), new(80, 100, 200), new(210, 170, 70),
    ];

    /// <summary>A font the scene gives; without one the sample fonts of the system are used where they exist.</summary>
    public UIFont? font;

    /// <summary>Font files tried in fallback order when the scene gives no font.</summary>
    public string[] fontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    private SceneObject? _screen;
    private UILabel? _heading;
    private UILabel? _choose;
    private UIAtlas? _atlas;
    private readonly List<UISprite> _cards = new();
    private readonly List<UILabel> _names = new();

    /// <summary>Times the screen was shown: once when the scene starts, once more for every "start_game".</summary>
    public int shownCount { get; private set; }

    public int selected { get; private set; }

    public UILabel? title { get; private set; }

    public UILabel? announcement { get; private set; }

    public IReadOnlyList<UILabel> characterNames => _names;

    /// <summary>The launcher's call when the game is entered again while this object is still loaded.</summary>
    private void start_game()
    {
        Host.Log.Info("game_main: start_game");
        ShowFirstScreen();
    }

    protected override void OnStart()
    {
        ShowFirstScreen();
    }

    /// <summary>Selects a character of the row; the cards call it when clicked.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= _cards.Count)
        {
            return;
        }

        selected = index;
        for (int i = 0; i < _cards.Count; i++)
        {
            _cards[i].spriteName = i == index ? "card_selected" : "card";
        }
    }

    private void ShowFirstScreen()
    {
        shownCount++;
        _screen ??= BuildScreen();
        _screen.SetActive(true);
        ConfigManager? texts = GetComponent<ConfigManager>();
        string Text(string id) => texts?.get_t_language(id) ?? id;
        title!.text = Text("title");
        _heading!.text = Text("announcement");
        _choose!.text = Text("choose");
        announcement!.text = GameData.Instance.m_gonggao ?? "";
        for (int i = 0; i < _names.Count; i++)
        {
            _names[i].text = Text(s_heroes[i]);
        }

        Select(selected);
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
        title = Label("title", panelObject.Transform, labels, 64, new Vector3(0, 300, 0), 1000);
        _heading = Label("announcement_title", panelObject.Transform, labels, 24, new Vector3(0, 225, 0), 1000);
        _heading.color = new Color(0.98f, 0.82f, 0.35f, 1f);
        Sprite("announcement_box", panelObject.Transform, "card", 1000, 150, 1, new Vector3(0, 130, 0)).color = new Color(0.55f, 0.6f, 0.75f, 1f);
        announcement = Label("announcement", panelObject.Transform, labels, 24, new Vector3(0, 130, 0), 960);
        announcement.overflowMethod = UILabel.Overflow.ShrinkContent;
        announcement.height = 130;
        _choose = Label("choose", panelObject.Transform, labels, 30, new Vector3(0, 20, 0), 1000);

        SceneObject row = Child("characters", panelObject.Transform);
        row.Transform.LocalPosition = new Vector3(0, -150, 0);
        float left = -(s_heroes.Length - 1) * (CardWidth + 30) / 2f;
        for (int i = 0; i < s_heroes.Length; i++)
        {
            var at = new Vector3(left + i * (CardWidth + 30), 0, 0);
            UISprite card = Sprite(s_heroes[i], row.Transform, "card", CardWidth, CardHeight, 1, at);
            card.autoResizeBoxCollider = true;
            BoxCollider collider = card.Object.AddComponent<BoxCollider>()!;
            collider.size = new Vector3(CardWidth, CardHeight, 0);
            card.Object.AddComponent<CharacterCard>()!.index = i;
            _cards.Add(card);
            UISprite portrait = Sprite("portrait", card.Transform, "plain", CardWidth - 40, CardHeight - 90, 2, new Vector3(0, 25, 0));
            portrait.color = ToColor(s_heroColours[i]);
            _names.Add(Label("name", card.Transform, labels, 26, new Vector3(0, -95, 0), CardWidth - 20));
        }

        return screen;
    }

    private UIFont? LoadFont()
    {
        if (Host.Platform is not IRenderPlatform platform)
        {
            return null;
        }

        string[] present = fontFiles.Where(File.Exists).ToArray();
        if (present.Length == 0)
        {
            Host.Log.Warning("game_main: none of the font files exists (" + string.Join(", ", fontFiles) + "); texts are not drawn");
            return null;
        }

        return UIFont.Load("game", platform.Backend, present);
    }

    /// <summary>A tiny atlas drawn in code: a plain white block and two card frames.</summary>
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
        Fill(40, 0, 24, 24, new ColorRgba(250, 210, 90));
        Fill(44, 4, 16, 16, new ColorRgba(36, 42, 58));
        var sprites = new List<UISpriteData>
        {
            Data("plain", 2, 2, 12, 12, 0),
            Data("card", 16, 0, 24, 24, 4),
            Data("card_selected", 40, 0, 24, 24, 4),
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
