/*
 * Checks that text ids in a scene are replaced from the language table when their panel is first
 * activated. The scene loads with the panel inactive, the language and the table are set next, and
 * only then is the panel switched on. That order matters, because the lookup needs both the table
 * and the language.
 */
using Engine.Assets;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Screens;

/// <summary>Translation fields set by a scene document, applied when the objects first become active.</summary>
public sealed class TranslatedSceneTests
{
    private const string Scene = """
        { "name": "launcher",
          "objects": [
            { "name": "main", "components": [ { "type": "ConfigManagerLoadr" } ],
              "children": [
                { "name": "panel", "active": false, "components": [ { "type": "UIPanel" } ],
                  "children": [
                    { "name": "title", "components": [ { "type": "UILabel", "fields": { "mText": "x", "mId": "20507", "mLanguage": true } } ] },
                    { "name": "plain", "components": [ { "type": "UILabel", "fields": { "mText": "kept", "mId": "20507" } } ] },
                    { "name": "field", "components": [ { "type": "UIInput", "fields": { "mValue": "20137" } } ] },
                    { "name": "icon", "components": [ { "type": "UISprite", "fields": { "mSpriteName": "own", "mId": 3, "mLanguage": true } } ] } ] } ] } ] }
        """;

    [Fact]
    public void Labels_and_fields_of_a_scene_translate_when_their_panel_is_first_shown()
    {
        using var screen = new ScreenHarness(320, 240);
        screen.LoadScene(Scene);
        GameData.Instance.m_language = e_language.English;
        // Tab-separated: a row of column names, a row of types, then the data. The English column
        // differs from the others, so a wrong column would show.
        const string table = "id\tzh\tzht\ten\nint\tstring\tstring\tstring\n20507\tzh\tzht\tUpdating\n20137\tzh\tzht\tAccount\n";
        screen.Find<ConfigManagerLoadr>("main").parse_t_language(
            new TextAsset(new PackagedAsset("config/t_lang", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(table))));

        // Reached through its active parent, as the panel itself is still inactive.
        SceneObject panel = screen.Host.Scenes.FindByName("main")!.Transform.Find("panel")!.Object;
        panel.SetActive(true);
        screen.Step();

        // The title has mLanguage set and is looked up by its mId, 20507. The plain label has the
        // same id without the flag and keeps its text.
        Assert.Equal("Updating", screen.Find<UILabel>("main/panel/title").text);
        Assert.Equal("kept", screen.Find<UILabel>("main/panel/plain").text);
        // The input field needs no flag: its value, 20137, is itself the id.
        Assert.Equal("Account", screen.Find<UIInput>("main/panel/field").value);
        Assert.Equal("own", screen.Find<UISprite>("main/panel/icon").spriteName);
        Assert.Empty(screen.Test.Errors);
    }
}
