/*
 * Draws the sample module's first screen without running the game entry. The test therefore does
 * by hand what the entry would leave behind: it loads and registers the module, fills LoadDll, and
 * sets the language and the announcement. Then it loads a small camera scene, adds the game's
 * scene to it, and checks texts, sizes and picture before and after a click.
 */
using Engine.Canvas;
using Engine.Code;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Entry;

/// <summary>The sample game module's first screen, drawn offscreen over a launcher camera, as the demo shows it.</summary>
public sealed class GameScreenTests
{
    /// <summary>
    /// The least the game's scene needs around it: a UI root and a camera, loaded first so that the
    /// game's scene can be added to them.
    /// </summary>
    private const string Camera = """
        { "name": "launcher", "objects": [ { "name": "main", "children": [
          { "name": "ui", "components": [ { "type": "UIRoot" } ], "children": [ { "name": "UICamera", "components": [ { "type": "UICamera" } ] } ] } ] } ] }
        """;

    [FontFact]
    public void FirstScreenShowsTitleAnnouncementAndACharacterCarouselThatEnlargesTheCentredCharacterAndScrollsOnClick()
    {
        using var screen = new ScreenHarness();
        using var key = CodeImageSignature.CreateKey();
        var module = screen.Host.Code.LoadModule(ModuleImages.Sample, ModuleImages.Sign(ModuleImages.Sample, key), CodeImageSignature.ExportPublicKeyPem(key));
        // Has to come before the scene file is loaded, because the scene names components that the
        // module defines.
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
        CarouselView view = screen.Find<CarouselView>("game_main/characters/row/view");
        CanvasText name = screen.Find<CanvasText>("game_main/characters/name");
        Assert.True(view.IsArranging);
        Assert.Equal(8, view.Elements.Count);
        Assert.Equal(["Swordsman", "Archer", "Mage", "Cleric", "Rogue", "Knight", "Bard", "Hunter"], view.Elements.Select(e => e.Object.Name));
        Assert.Equal(0, view.SelectedIndex);
        Assert.Equal("Swordsman", name.Text);
        // The sizes fit a scale of 1.2 in single precision: 250 gives exactly 300, while 700 gives
        // 840.00006, hence the odd literal.
        Assert.Equal((300f, 840.00006f), (view.GetElement(0).Width, view.GetElement(0).Height));
        Assert.All(view.Elements.Skip(1), e => Assert.Equal((250f, 700f), (e.Width, e.Height)));
        screen.AssertLooksLike("game_main_first_screen", maxShare: 0.01, tolerance: 8);

        // The centred character sits in the highlighted slot, left of the screen's centre: a click there scrolls.
        screen.Platform.Input.InjectPointerDown(250, 480);
        // A frame between press and release, so that the two are not seen in the same one.
        screen.Step();
        screen.Platform.Input.InjectPointerUp(250, 480);
        screen.Step(120);

        // The exact stop is left open; what counts is that the selection left 0 and that name and
        // size follow it.
        Assert.InRange(view.SelectedIndex, 1, 5);
        CanvasRect centred = view.GetElement(view.SelectedIndex);
        Assert.Equal(centred.Object.Name, name.Text);
        Assert.Equal((300f, 840.00006f), (centred.Width, centred.Height));
        Assert.Equal((250f, 700f), (view.GetElement(0).Width, view.GetElement(0).Height));
        Assert.Equal(1, view.Elements.Count(e => e.Width == 300f));
    }
}
