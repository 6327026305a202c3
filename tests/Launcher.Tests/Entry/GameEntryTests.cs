/*
 * Runs the controller's game entry on packages written to a cache folder and checks what it leaves
 * behind. A test builds an EntryScene, fills the cache, changes what it wants to go wrong, and
 * then calls StartGame; faults have to be in place before that call. StartGame sets the entry
 * going, and frames run through RunEntry or RunUntil carry it on until a scene, a log line, a
 * prompt or an error appears. Results are then read from the log, the static fields of LoadDll,
 * GameData, the scene tree and the list of open packages.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine.Code;
using Engine.Hosting;
using Engine.Scenes;

namespace Launcher.Tests.Entry;

public sealed class GameEntryTests
{
    /// <summary>
    /// Equals the default "entering" text of EntryScene, so the two have to change together.
    /// </summary>
    private const string Status20831 = "entering the game";

    /// <summary>
    /// Keeps log order and covers the whole life of the scene, so lines of a second entry follow
    /// those of the first.
    /// </summary>
    private static string[] Registrations(EntryScene s) =>
        s.Info.Where(l => l.StartsWith("metadata image ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Counts starts, not successes: the line is compared whole, so "load Assembly-Tolvex success"
    /// does not add to it.
    /// </summary>
    private static int ModuleLoads(EntryScene s) => s.Info.Count(l => l == "load Assembly-Tolvex start");

    /// <summary>
    /// Gives null both when the path leads to no object and when the object has no UILabel; callers
    /// that expect the label use "!" and fail there.
    /// </summary>
    private static UILabel? Label(EntryScene s, string path) =>
        s.Host.Scenes.FindByPath("game_main/screen/panel/" + path)?.GetComponent<UILabel>();

    /// <summary>A scene whose game entry has run with the sample packages, and two frames after it.</summary>
    private static EntryScene Entered()
    {
        // No "using" here, because a successful return hands the scene to the caller, who disposes
        // it. The catch block disposes it when the set-up fails.
        var s = new EntryScene();
        try
        {
            s.WriteGamePackages();
            s.StartGame();
            // True here also covers an entry that logged an error, so tests built on this helper
            // still check the error list themselves.
            Assert.True(s.RunEntry());
            // RunEntry stops as soon as the scene is registered; the extra frames give its
            // components time to run before labels are read.
            s.Host.RunFrames(2);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    [Fact]
    public void FirstEntryRegistersThreeImagesLoadsTheSignedModuleOnceAndAddsTheMainScene()
    {
        using var s = new EntryScene();
        s.WriteGamePackages();
        // Taken before the entry so that the later IsLoaded check looks at this very scene and not
        // at one loaded in its place.
        Scene launcherScene = s.Main.Scene!;

        s.StartGame();
        // Read before a frame has run: startgame puts up the first status line within the call
        // itself.
        Assert.Equal(Status20831, s.Hot.m_desc!.text);
        Assert.True(s.RunEntry());
        s.Host.RunFrames(2);

        Assert.Empty(s.T.Errors);
        Assert.Equal(
            ["metadata image mscorlib, mode 1: status 0 (Accepted)",
             "metadata image System, mode 1: status 0 (Accepted)",
             "metadata image System.Core, mode 1: status 0 (Accepted)"],
            Registrations(s));
        Assert.Equal(1, ModuleLoads(s));
        Assert.Contains("load Assembly-Tolvex success", s.Info);
        Assembly module = LoadDll.AssemblyTolvex!;
        Assert.Equal("Assembly-Tolvex", module.GetName().Name);
        // The module lives in a load context of its own, so code that needs its types goes through
        // LoadDll instead of the default context.
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module));
        Assert.Same(module, LoadDll.Configmanager!.Assembly);
        Assert.Equal("ConfigManager", LoadDll.Configmanager.Name);
        Assert.Equal("sys", LoadDll.sys!.Name);

        // The announcement keeps the player's section; the warm-up ran to the end on the panel's bar.
        Assert.Equal("Servers open at noon.", s.Data.m_gonggao);
        // The second status text stays after the warm-up, since no later step of the entry writes
        // another one.
        Assert.Equal("preparing shaders", s.Hot.m_desc.text);
        Assert.Equal(1f, s.Hot.m_slider!.value);

        // The game's scene is added under the launcher's, and only its own package stayed open.
        Assert.True(launcherScene.IsLoaded);
        Assert.Same(s.Main, s.Host.Scenes.FindByName("main"));
        Assert.True(s.Panel.ActiveInHierarchy);
        Assert.NotNull(s.Host.Scenes.GetScene("game_main"));
        // The metadata, module, signature and shader packages were opened on the way and are
        // closed again by now.
        Assert.Equal(["scene/game_main"], s.Resources.LoadedBundles.Keys);

        // The module's own components run the first screen, with its text tables and the announcement.
        Assert.Equal("Tolvex", Label(s, "title")!.text);
        Assert.Equal("Servers open at noon.", Label(s, "announcement")!.text);
        Assert.Equal("Swordsman", s.Host.Scenes.FindByPath("game_main/characters/name")!.GetComponent<Engine.Canvas.CanvasText>()!.Text);
    }

    /// <summary>
    /// The first two columns are table texts, the last two what the panel shows. Doubled braces
    /// come out single, as in a format string: "{{0}} preparing" becomes "{0} preparing" and is not
    /// taken for an argument.
    /// </summary>
    public static TheoryData<string, string, string, string> EntryStatusTexts => new()
    {
        { "entering the game", "preparing shaders", "entering the game", "preparing shaders" },
        { "entering {{the}} game", "preparing {{shaders}}", "entering {the} game", "preparing {shaders}" },
        { "100%}} entering", "{{0}} preparing", "100%} entering", "{0} preparing" },
    };

    [Theory]
    [MemberData(nameof(EntryStatusTexts))]
    public void TheEntrysStatusLinesGoThroughTheFormatterLikeEveryOtherStatusLine(string entering, string preparing, string enteringShown, string preparingShown)
    {
        using var s = new EntryScene(entering: entering, preparing: preparing);
        s.WriteGamePackages();

        s.StartGame();
        Assert.Equal(enteringShown, s.Hot.m_desc!.text);
        Assert.True(s.RunEntry());

        Assert.Empty(s.T.Errors);
        Assert.Equal(preparingShown, s.Hot.m_desc.text);
    }

    [Fact]
    public void SecondEntryRegistersAgainButKeepsTheModuleAndStartsTheExistingMainObject()
    {
        using EntryScene s = Entered();
        (Assembly module, Type config, Type sys) = (LoadDll.AssemblyTolvex!, LoadDll.Configmanager!, LoadDll.sys!);
        // A new text tells the second fetch from the first; with the old one, a skipped fetch
        // would go unnoticed.
        File.WriteAllText(Path.Combine(s.ConfigFolder, "gonggao.txt"), "Maintenance tonight.");

        s.StartGame();
        // RunEntry would not do here: the scene "game_main" exists from the first entry, so its
        // condition would hold before a single frame had run. The log line of the existing main
        // object marks the end instead.
        Assert.True(s.RunUntil(() => s.Info.Contains("game_main: start_game") || s.T.Errors.Any()));

        Assert.Empty(s.T.Errors);
        string[] registrations = Registrations(s);
        // Three lines from the first entry and three from the second; the slice from index 3 below
        // is the second set.
        Assert.Equal(6, registrations.Length);
        // A repeated registration is reported with status 3 and not as an error, which is why the
        // error list above is still empty.
        Assert.All(registrations[3..], l => Assert.EndsWith("status 3 (AlreadyRegistered)", l));
        Assert.Equal(1, ModuleLoads(s));
        Assert.Same(module, LoadDll.AssemblyTolvex);
        Assert.Same(config, LoadDll.Configmanager);
        Assert.Same(sys, LoadDll.sys);
        // Nothing was loaded for the second entry: one game scene, every package released.
        Assert.Single(s.Host.Scenes.LoadedScenes, sc => sc.Name == "game_main");
        Assert.Empty(s.Resources.LoadedBundles);
        Assert.Equal("Maintenance tonight.", Label(s, "announcement")!.text);
    }

    [Fact]
    public void MainObjectAlreadyPresentGetsStartGameAndNothingIsLoaded()
    {
        using var s = new EntryScene();
        s.WriteGamePackages();
        // An object with the scene's name but no scene of that name: the entry finds it by object
        // name, while GetScene("game_main") stays null.
        var existing = new SceneObject("game_main");
        StartGameRecorder recorder = existing.AddComponent<StartGameRecorder>()!;

        s.StartGame();
        // Waits on the recorder because it writes no log line and no scene appears, so RunEntry
        // would run on to its frame limit.
        Assert.True(s.RunUntil(() => recorder.Calls > 0 || s.T.Errors.Any()));

        Assert.Empty(s.T.Errors);
        Assert.Equal(1, recorder.Calls);
        Assert.Null(s.Host.Scenes.GetScene("game_main"));
        Assert.DoesNotContain("scene/game_main", s.Info);
        Assert.Empty(s.Resources.LoadedBundles);
    }

    [Fact]
    public void ModuleWithoutSysLeavesItEmptyAndTheEntryGoesOn()
    {
        using var s = new EntryScene();
        // MainScene() without arguments gives an object with no components, since this module
        // defines neither "sys" nor "GameMain" for a scene to name.
        s.WriteGamePackages(module: ModuleImages.WithTypes("ConfigManager"), scene: EntryScene.MainScene());

        s.StartGame();
        Assert.True(s.RunEntry());

        Assert.Empty(s.T.Errors);
        Assert.Equal("ConfigManager", LoadDll.Configmanager!.Name);
        Assert.Null(LoadDll.sys);
        Assert.NotNull(s.Host.Scenes.GetScene("game_main"));
    }

    // The text of the prompt open now, from the scene's dialog service.
    private static string? OpenPrompt() => root_guil._instance?.tishi_dialog_box is { ActiveInHierarchy: true } box
        ? box.GetComponent<tishi_box>()!.text!.text
        : null;

    /// <summary>
    /// The first value picks the fault, the second is a part of the logged error. A foreign key and
    /// a changed module share one message, because both fail the same comparison of signature and
    /// bytes.
    /// </summary>
    public static TheoryData<string, string> RefusedModules => new()
    {
        { "unsigned", "carries no signature" },
        { "signed by another key", "does not match the trusted key" },
        { "changed after signing", "does not match the trusted key" },
        { "no signature package", "'dll/Assembly-Tolvex.sig' is not open" },
        { "no module package", "'dll/Assembly-Tolvex' is not open" },
        { "module not text", "not a text asset" },
        { "no metadata image", "'dll/System.Core' is not open" },
    };

    [Theory]
    [MemberData(nameof(RefusedModules))]
    public void ARefusedOrMissingModuleEndsTheEntryWithTheDamagedFilesPromptAndDropsTheCache(string fault, string error)
    {
        using var s = new EntryScene();
        using ECDsa other = CodeImageSignature.CreateKey();
        // Sample returns one cached array, so flipping a byte in it directly would damage the
        // module for the tests that run later.
        byte[] module = (byte[])ModuleImages.Sample.Clone();
        // Null and empty differ: for null WriteGamePackages signs the module itself, while an
        // empty array is written as it is and gives a signature package with nothing in it.
        byte[]? signature = fault switch
        {
            "unsigned" => [],
            "signed by another key" => ModuleImages.Sign(module, other),
            _ => null,
        };
        if (fault == "changed after signing")
        {
            // Signing has to come before the change. Left to WriteGamePackages, the signature
            // would be made over the changed bytes and would match them.
            signature = ModuleImages.Sign(module, s.Key);
            // Flips a single bit, for example 0x41 to 0x61, and keeps the length, so the signature
            // is what has to notice it.
            module[module.Length / 3] ^= 0x20;
        }

        s.WriteGamePackages(module, signature);
        // The paths below are in lower case although the packages are named "dll/Assembly-Tolvex"
        // and so on. File.Delete says nothing about a missing file, so a wrong name would leave
        // the package in place and the fault would not happen.
        string cached(string package) => Path.Combine(s.Cache, package);
        switch (fault)
        {
            case "no signature package":
                File.Delete(cached("dll/assembly-tolvex.sig"));
                break;
            case "no module package":
                File.Delete(cached("dll/assembly-tolvex"));
                break;
            case "module not text":
                // Writes the same bytes over the good package under another asset kind, so the
                // kind alone is the fault.
                new Engine.Assets.PackageBuilder("dll/Assembly-Tolvex")
                    .Add("Assembly-Tolvex", Engine.Assets.AssetKind.Bytes, module).WriteUnder(s.Cache);
                break;
            case "no metadata image":
                File.Delete(cached("dll/system.core"));
                break;
        }

        s.StartGame();
        Assert.True(s.RunUntil(() => s.T.Errors.Any()));
        // The error ends the wait; the prompt and the emptied cache are checked a few frames
        // later, when the handling that follows has had time to run.
        s.Host.RunFrames(3);

        Assert.Contains(s.T.Errors, e => e.Message.Contains(error, StringComparison.Ordinal));
        Assert.Equal(HotUpdate.DamagedGameFilesText, OpenPrompt());
        // The cache is damaged as a damaged manifest is: the next pass runs the steps again from a fresh install.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(s.Cache), e => Path.GetFileName(e) != "Log");
        Assert.Equal((1, 1), (s.Data.localGameConfig.middleVersion, s.Data.localGameConfig.lowVersion));
        Assert.Null(LoadDll.AssemblyTolvex);
        Assert.Null(LoadDll.Configmanager);
        Assert.Null(LoadDll.sys);
        Assert.DoesNotContain("load Assembly-Tolvex success", s.Info);
        // Still the first status text: the entry stopped before the warm-up could put up its own.
        Assert.Equal(Status20831, s.Hot.m_desc!.text);
        Assert.Null(s.Host.Scenes.GetScene("game_main"));
        Assert.Empty(s.Host.Code.Modules);
    }

    [Fact]
    public void AnUnreadableModuleKeyInTheSettingsEndsTheEntryWithThePromptAndKeepsTheCache()
    {
        using var s = new EntryScene();
        s.WriteGamePackages();
        // Replaces the settings after the scene has been built with a good key and before the
        // entry reads them.
        GameData.Settings = EntryScene.SettingsWithKey("not a key");
        // Sorted, because the order of a directory listing is not guaranteed. The later comparison
        // covers paths, not file contents.
        string[] before = Directory.GetFileSystemEntries(s.Cache, "*", SearchOption.AllDirectories).Order().ToArray();

        s.StartGame();
        Assert.True(s.RunUntil(() => OpenPrompt() is not null));

        // A fault of the build's settings, not of the files: fetching them again would not help, so they stay.
        Assert.Equal(HotUpdate.UpdateStoppedText, OpenPrompt());
        Assert.Contains(s.T.Errors, e => e.Message.Contains("key for the game module cannot be read", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(s.Cache, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.Null(LoadDll.AssemblyTolvex);
    }

    [Fact]
    public void AFailedWarmUpEndsTheEntryAfterTheModuleWithoutLoadingTheScene()
    {
        using var s = new EntryScene();
        s.WriteGamePackages();
        // Goes after WriteGamePackages, which writes a good "autovar" package; in the other order
        // this one would be overwritten.
        s.WriteBytes("autovar", "autovar", "not variants"u8.ToArray());

        s.StartGame();
        Assert.True(s.RunUntil(() => s.T.Errors.Any()));
        s.Host.RunFrames(3);

        Assert.Contains(s.T.Errors, e => e.Message.Contains("not a shader-variant collection", StringComparison.Ordinal));
        Assert.Equal(HotUpdate.DamagedGameFilesText, OpenPrompt());
        // The module is loaded before the warm-up, so unlike a refused module it stays set when
        // the entry fails here.
        Assert.NotNull(LoadDll.AssemblyTolvex);
        Assert.Equal("preparing shaders", s.Hot.m_desc!.text);
        Assert.Null(s.Host.Scenes.GetScene("game_main"));
        // Nothing was released: the entry ended before that step.
        Assert.NotEmpty(s.Resources.LoadedBundles);
    }

    [Fact]
    public void AnnouncementWithoutSectionsIsKeptWhole()
    {
        using var s = new EntryScene();
        s.WriteGamePackages();
        // Without a "{language}" mark there is nothing to choose from, and the line break inside
        // the text is kept too.
        File.WriteAllText(Path.Combine(s.ConfigFolder, "gonggao.txt"), "One text\r\nfor everybody.");

        s.StartGame();
        Assert.True(s.RunEntry());

        Assert.Equal("One text\r\nfor everybody.", s.Data.m_gonggao);
    }

    [Fact]
    public void InTheEditorWithDebugModeTheLoadedModuleIsTakenAndNoPackageIsOpened()
    {
        using var s = new EntryScene(editor: true);
        // A precondition of the test: the editor's path checked here depends on this flag as well
        // as on IsEditor.
        Assert.True(AppConst.DebugMode);
        // The editor has the module loaded already, and its scenes at hand.
        s.Host.Code.LoadModule(ModuleImages.Sample, ModuleImages.Sign(ModuleImages.Sample, s.Key), GameData.Settings.GameModulePublicKey);
        s.Host.Scenes.RegisterScene(SceneDocument.Parse(EntryScene.MainScene("ConfigManager", "sys"), "game_main.scene.json"));

        // No packages were written to the cache, so an entry that tried to open one would log an
        // error.
        s.StartGame();
        Assert.True(s.RunEntry());

        Assert.Empty(s.T.Errors);
        Assert.Empty(Registrations(s));
        Assert.Equal(0, ModuleLoads(s));
        Assert.Equal("Assembly-Tolvex", LoadDll.AssemblyTolvex!.GetName().Name);
        Assert.Equal("sys", LoadDll.sys!.Name);
        Assert.Empty(s.Resources.LoadedBundles);
        Assert.NotNull(s.Host.Scenes.GetScene("game_main"));
    }

    [Fact]
    public void AfterTheEntryTheKitReachesTheSampleModulesMembersByName()
    {
        using EntryScene s = Entered();
        SceneObject gameMain = s.Host.Scenes.FindByName("game_main")!;

        // Widgets wake translated through the game's own tables once "game_main" is there.
        var holder = new SceneObject("hooks");
        // Kept inactive while the fields are set, so that both widgets wake with their language
        // flag and id in place.
        holder.SetActive(false);
        UILabel label = holder.AddComponent<UILabel>()!;
        (label.mLanguage, label.mId) = (true, "announcement");
        var logo = new SceneObject("logo");
        // As a child of the inactive holder, the sprite waits and wakes together with the label.
        logo.Transform.SetParent(holder.Transform, keepWorldPosition: false);
        UISprite sprite = logo.AddComponent<UISprite>()!;
        (sprite.mLanguage, sprite.mId) = (true, 2);
        holder.SetActive(true);
        Assert.Equal("Announcement", label.text);
        Assert.Equal("logo_en", sprite.spriteName);

        // A button message plays the game's button sound on a plain instance of its "sys".
        int sounds = (int)LoadDll.sys!.GetProperty("ButtonSounds")!.GetValue(null)!;
        UIButtonMessage button = new SceneObject("B").AddComponent<UIButtonMessage>()!;
        button.functionName = "noop";
        UICamera.Notify(button.Object, "OnClick", null);
        Assert.Equal(sounds + 1, (int)LoadDll.sys.GetProperty("ButtonSounds")!.GetValue(null)!);

        // The guide gate reads "m_is_guide" and asks "action_continue" on the sys component of "game_main".
        Component guide = gameMain.GetComponents<Component>().Single(c => c.GetType() == LoadDll.sys);
        // The field is set on the component that sits in the scene, whereas "ButtonSounds" is
        // static, so the sounds are compared as differences: n, then n + 1, n + 2 and n + 2 again.
        FieldInfo isGuide = LoadDll.sys.GetField("m_is_guide")!;
        isGuide.SetValue(guide, true);
        // Names the object "B" made above, so the click is let through while the guide is on.
        UICamera.m_button = "B";
        UICamera.Notify(button.Object, "OnClick", null);
        Assert.Equal(sounds + 2, (int)LoadDll.sys.GetProperty("ButtonSounds")!.GetValue(null)!);
        // The sample's tutorial ends at its first step, so the next click is held back.
        Assert.False((bool)isGuide.GetValue(guide)!);
        UICamera.Notify(button.Object, "OnClick", null);
        Assert.Equal(sounds + 2, (int)LoadDll.sys.GetProperty("ButtonSounds")!.GetValue(null)!);
        Assert.Empty(s.T.Errors);
    }

    /// <summary>
    /// Takes the place of the game's own main component and counts how often the entry calls it.
    /// </summary>
    private sealed class StartGameRecorder : Behaviour
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Private and called by nothing in this class: it is reached by its name, so renaming it
        /// would leave Calls at 0.
        /// </summary>
        private void start_game() => Calls++;
    }
}
