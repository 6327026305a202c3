using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

/// <summary>
/// Scene documents for the launcher's screens, built as the launcher's scene lays them out: the root "main"
/// with the start-up manager and the text tables, the kit's root and camera, and the screen under
/// "GUI/UICamera/2dobject" beside the inactive update panel.
/// </summary>
internal static class ScreenScenes
{
    public const string Font = "font/sample";
    public const string Atlas = "atlas/test";
    public const string Root = "main/GUI/UICamera/2dobject";

    public static JsonObject Node(string name, JsonArray? components = null, JsonArray? children = null,
        float x = 0, float y = 0, bool active = true)
    {
        var node = new JsonObject { ["name"] = name, ["position"] = new JsonArray(x, y, 0) };
        if (!active)
        {
            node["active"] = false;
        }

        if (components is not null)
        {
            node["components"] = components;
        }

        if (children is not null)
        {
            node["children"] = children;
        }

        return node;
    }

    public static JsonObject Component(string type, JsonObject? fields = null, bool enabled = true)
    {
        JsonObject component = fields is null ? new JsonObject { ["type"] = type } : new JsonObject { ["type"] = type, ["fields"] = fields };
        if (!enabled)
        {
            component["enabled"] = false;
        }

        return component;
    }

    public static JsonObject Label(string text, int width, int height, int depth = 5, int size = 20) =>
        Component("UILabel", new JsonObject
        {
            ["mFont"] = new JsonObject { ["asset"] = Font },
            ["mText"] = text, ["mWidth"] = width, ["mHeight"] = height, ["mDepth"] = depth, ["mFontSize"] = size,
        });

    public static JsonObject Sprite(string sprite, int width, int height, int depth = 1) =>
        Component("UISprite", new JsonObject
        {
            ["mAtlas"] = new JsonObject { ["asset"] = Atlas },
            ["mSpriteName"] = sprite, ["mWidth"] = width, ["mHeight"] = height, ["mDepth"] = depth,
            ["mType"] = sprite == "frame" ? "Sliced" : "Simple",
        });

    /// <summary>A label in the dark ink that buttons use.</summary>
    public static JsonObject Caption(string text, int width, int height)
    {
        JsonObject label = Label(text, width, height, depth: 6);
        label["fields"]!["mColor"] = new JsonArray(0.1, 0.12, 0.2, 1);
        return label;
    }

    /// <summary>A clickable sprite that sends <paramref name="function"/> with itself to <paramref name="target"/>, with a caption child "Label".</summary>
    public static JsonObject Button(string name, float x, float y, int width, int height, string target, string function,
        string caption = "", bool active = true, string sprite = "frame") =>
        Node(name, new JsonArray(
                Sprite(sprite, width, height),
                Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(width, height, 0) }),
                Component("UIButtonMessage", new JsonObject { ["target"] = target, ["functionName"] = function })),
            new JsonArray(Node("Label", new JsonArray(Caption(caption, width - 10, height - 8)))),
            x, y, active);

    /// <summary>The launcher's frame around one screen object placed under "GUI/UICamera/2dobject".</summary>
    public static string LauncherScene(JsonObject screen, int width = 1280, int height = 720)
    {
        JsonObject main = Node("main",
            new JsonArray(
                Component("ConfigManagerLoadr"),
                // Disabled: its start-up sequence would apply the saved resolution to the screen under test.
                Component("GameManagerL", new JsonObject { ["ConfigManager"] = "main", ["updatego"] = "main/GUI/UICamera/2dobject/ExtractUpdatePanel" }, enabled: false)),
            new JsonArray(Node("GUI",
                new JsonArray(Component("UIRoot", new JsonObject { ["manualWidth"] = width, ["manualHeight"] = height })),
                new JsonArray(Node("UICamera", new JsonArray(Component("UICamera")),
                    new JsonArray(Node("2dobject", null, new JsonArray(
                        Node("ExtractUpdatePanel", new JsonArray(Component("UIPanel")), active: false),
                        screen))))))));
        return new JsonObject { ["name"] = "launcher", ["objects"] = new JsonArray(main) }.ToJsonString();
    }

    /// <summary>Loads a text table into the scene's tables in the current text language (columns zh, zht, en).</summary>
    public static void LoadTexts(ScreenHarness screen, params (string Id, string Zh, string En)[] rows)
    {
        var table = new StringBuilder("id\tzh\tzht\ten\nint\tstring\tstring\tstring\n");
        foreach ((string id, string zh, string en) in rows)
        {
            table.Append(id).Append('\t').Append(zh).Append('\t').Append(zh).Append('\t').Append(en).Append('\n');
        }

        screen.Find<ConfigManagerLoadr>("main").parse_t_language(Text("config/t_lang", table.ToString()));
    }

    public static TextAsset Text(string name, string text) =>
        new(new PackagedAsset(name, AssetKind.Text, Encoding.UTF8.GetBytes(text)));

    /// <summary>A harness with the sample font and the kit's test atlas as the scenes' assets.</summary>
    public static (ScreenHarness Screen, UIFont Font) Harness(int width = 1280, int height = 720)
    {
        var screen = new ScreenHarness(width, height);
        UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset(Font, font);
        screen.AddAsset(Atlas, Kit.KitBuilder.Atlas());
        return (screen, font);
    }
}
