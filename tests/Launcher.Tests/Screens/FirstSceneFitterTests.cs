/*
 * Checks how the first scene's artwork is fitted to the screen shape and which of two variant
 * objects is shown. Each test opens a harness at a chosen size, loads the same JSON scene and
 * reads transforms or active states straight after the load, without stepping a frame. The fitting
 * and the variant switch must therefore happen while the scene is loading.
 */
using System.Numerics;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

public sealed class FirstSceneFitterTests
{
    private const string Scene = """
        { "name": "first",
          "objects": [
            { "name": "main", "components": [ { "type": "MtaK4vL" } ] },
            { "name": "art",
              "children": [
                { "name": "back", "scale": [1, 0.8, 1] },
                { "name": "wrj", "position": [-3, 1.5, 2] },
                { "name": "zelk", "position": [4, -1, 3] },
                { "name": "hx", "active": false },
                { "name": "girl" },
                { "name": "fit", "components": [
                    { "type": "rofa_start", "fields": { "m_back": "art/back", "m_wrj": "art/wrj", "m_zelk": "art/zelk", "m_x": 1 } },
                    { "type": "rofa_start_ex", "fields": { "m_hx": "art/hx", "m_girl": "art/girl" } } ] } ] } ] }
        """;

    /// <summary>
    /// The ratios are about 1.778, 1.333 and 0.563, so the widest case sits at the limit where
    /// fitting must not yet start.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1080, 1920)]
    public void Screens_of_16_9_or_narrower_keep_the_artwork_as_the_scene_set_it(int width, int height)
    {
        using var screen = new ScreenHarness(width, height);
        screen.LoadScene(Scene);

        Assert.Equal(new Vector3(1, 0.8f, 1), screen.Find("art/back").Transform.LocalScale);
        Assert.Equal(new Vector3(-3, 1.5f, 2), screen.Find("art/wrj").Transform.LocalPosition);
        Assert.Equal(new Vector3(4, -1, 3), screen.Find("art/zelk").Transform.LocalPosition);
    }

    [Fact]
    public void A_wider_screen_stretches_the_background_and_moves_the_two_figures_apart_from_a_shared_base()
    {
        using var screen = new ScreenHarness(2400, 1080);
        screen.LoadScene(Scene);

        Vector3 back = screen.Find("art/back").Transform.LocalScale;
        Vector3 wrj = screen.Find("art/wrj").Transform.LocalPosition;
        Vector3 zelk = screen.Find("art/zelk").Transform.LocalPosition;
        // 2400 / 1080 is 2.2222, and dividing by 1.778 gives 1.24984. Only X is stretched; Y and Z
        // keep the scene's values.
        Assert.Equal(1.24984f, back.X, 0.0001f);
        Assert.Equal((0.8f, 1f), (back.Y, back.Z));
        Assert.Equal(-11.5249f, wrj.X, 0.0001f);
        Assert.Equal((1.5f, 2f), (wrj.Y, wrj.Z));
        // With the excess stretch 0.24984, -11.4 - 0.5 * 0.24984 is -11.5249 and -11.4 + 0.24984
        // is -11.1502, so both figures fit one base of -11.4 although the scene starts them at -3
        // and 4.
        Assert.Equal(-11.1502f, zelk.X, 0.0001f);
        Assert.Equal((-1f, 3f), (zelk.Y, zelk.Z));
    }

    [Fact]
    public void The_bridge_always_answers_the_restricted_mode_so_its_artwork_shows_and_the_other_hides()
    {
        using var screen = new ScreenHarness(1280, 720);
        screen.LoadScene(Scene);

        // The scene starts "hx" inactive and "girl" active, and a path lookup finds active objects
        // only, so both results are the reverse of the scene's own state.
        Assert.True(screen.Host.Scenes.FindByPath("art/hx") is not null);
        Assert.Null(screen.Host.Scenes.FindByPath("art/girl"));
    }

    [Fact]
    public void Without_the_bridge_the_variant_switch_fails_and_changes_neither_object()
    {
        using var screen = new ScreenHarness(1280, 720);
        // The first replacement empties the component list of "main" but leaves two spaces in it,
        // which the second closes up. The object itself stays, so only the bridge component is
        // missing.
        screen.LoadScene(Scene.Replace("""{ "type": "MtaK4vL" }""", "", StringComparison.Ordinal).Replace("\"components\": [  ]", "\"components\": []", StringComparison.Ordinal));

        Assert.Null(screen.Host.Scenes.FindByPath("art/hx"));
        Assert.NotNull(screen.Host.Scenes.FindByPath("art/girl"));
        Assert.Single(screen.Test.Errors);
    }
}
