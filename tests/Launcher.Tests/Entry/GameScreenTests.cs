using Engine.Code;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Entry;

/// <summary>The sample game module's first screen, drawn offscreen over a launcher camera, as the demo shows it.</summary>
public sealed class GameScreenTests
{
    private const string Camera = """
        { "name": "launcher", "objects": [ { "name": "main", "children": [
          { "name": "ui", "components": [ { "type": "UIRoot" } ], "children": [ { "name": "UICamera", "components": [ { "type": "UICamera" } ] } ] } ] } ] }
        """;

    [FontFact]
    public void FirstScreenShowsTitleAnnouncementAndACharacterRowWhoseCardsSelectOnClick()
    {
        using var screen = new ScreenHarness();
        using var key = CodeImageSignature.CreateKey();
        var module = screen.Host.Code.LoadModule(ModuleImages.Sample, ModuleImages.Sign(ModuleImages.Sample, key), CodeImageSignature.ExportPublicKeyPem(key));
        screen.Host.Types.Register(module);
        LoadDll.AssemblyTolvex = module;
        LoadDll.Configmanager = CodeModules.FindType(module, "ConfigManager");
        LoadDll.sys = CodeModules.FindType(module, "sys");
        GameData.Instance.m_language = e_language.English;
        GameData.Instance.m_gonggao = "Welcome to the demo server.\r\nThis update brings a new character selection screen.";
        screen.LoadScene(Camera);

        string scenePath = Path.Combine(RepositorySettings.ContentFolder, "..", "..", "..", "content", "demo", "game_main.scene.json");
        screen.LoadSceneFile(scenePath, additive: true);
        screen.Step(2);

        Assert.Equal("Tolvex", screen.Find<UILabel>("game_main/screen/panel/title").text);
        Assert.Equal("Choose your character", screen.Find<UILabel>("game_main/screen/panel/choose").text);
        Assert.Equal("card_selected", screen.Find<UISprite>("game_main/screen/panel/characters/hero_1").spriteName);

        screen.Click("game_main/screen/panel/characters/hero_3");
        screen.Step(1);

        Assert.Equal("card", screen.Find<UISprite>("game_main/screen/panel/characters/hero_1").spriteName);
        Assert.Equal("card_selected", screen.Find<UISprite>("game_main/screen/panel/characters/hero_3").spriteName);
        screen.AssertLooksLike("game_main_first_screen", maxShare: 0.01, tolerance: 8);
    }
}
