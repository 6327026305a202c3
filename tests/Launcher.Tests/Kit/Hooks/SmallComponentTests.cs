/*
 * Builds small kit components in a test scene, drives them with clicks, frames or direct calls,
 * and reads back what they did. xunit makes a new instance of the first class for each test case,
 * so the input scene and atlas it holds are not shared between cases, and Dispose ends the scene.
 * The one-second tween needs frames to run before its result is checked, while tweens of no
 * duration are checked straight after Begin. The last class uses a rendering harness instead,
 * because it looks at the invisible widget's own texture and material.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Kit.Behaviour;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>The plain message sender, the fill and slider tweens and the invisible widget.</summary>
public sealed class SmallComponentTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly UIAtlas _atlas = KitBuilder.Atlas();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The expected counts all come from one click at the button's centre: it satisfies OnClick
    /// once and OnPress once, with nothing more sent on release, and it is not a double click.
    /// </summary>
    [Theory]
    [InlineData(UIButtonMessage2.Trigger.OnClick, 1)]
    [InlineData(UIButtonMessage2.Trigger.OnPress, 1)]
    [InlineData(UIButtonMessage2.Trigger.OnDoubleClick, 0)]
    public void The_plain_sender_sends_without_the_game_sound_even_with_the_module_loaded(UIButtonMessage2.Trigger trigger, int messages)
    {
        // With the module and game main both present, a sound count of zero shows that the sender
        // itself stays silent, not that a sound had nowhere to play.
        GameModule.Load();
        GameModule.AddGameMain();
        Recorder handler = KitBuilder.Add<Recorder>("handler");
        UIButtonMessage2 m = _s.Button("okgame", 0f, 0f).Object.AddComponent<UIButtonMessage2>()!;
        m.target = handler.Object;
        m.functionName = nameof(Recorder.click);
        m.trigger = trigger;
        _s.Host.RunFrame();

        _s.Click(0f, 0f);

        Assert.Equal(messages, handler.calls.Count);
        Assert.Equal(0, GameModule.SoundsPlayed);
    }

    [Fact]
    public void A_fill_tween_runs_the_sprite_fill_to_its_end_and_a_spriteless_object_reads_1()
    {
        UISprite sprite = KitBuilder.Sprite(_atlas, "red", _s.Panel.Transform, 20, 20);
        sprite.type = UIBasicSprite.Type.Filled;
        TweenFillAmount tween = TweenFillAmount.Begin(sprite.Object, 1f, 0.2f)!;
        Assert.Equal((1f, 0.2f), (tween.from, tween.to));

        // Halfway from 1 to 0.2 is 0.6, and 30 frames must land within 0.05 of it. The next 40 run
        // past the end, where the value stops at 0.2 and the tween disables itself.
        _s.Host.RunFrames(30);
        Assert.InRange(sprite.fillAmount, 0.55f, 0.65f);
        _s.Host.RunFrames(40);
        Assert.Equal(0.2f, sprite.fillAmount, 5);
        Assert.False(tween.Enabled);

        var bare = new SceneObject("bare");
        // Without a sprite, reads give 1 and writes are dropped, so neither the target 0.3 nor the
        // written 0.1 shows up.
        TweenFillAmount none = TweenFillAmount.Begin(bare, 0f, 0.3f)!;
        Assert.Equal(1f, none.value);
        none.value = 0.1f;
        Assert.Equal(1f, none.value);
        Assert.False(none.Enabled);
    }

    [Fact]
    public void A_slider_tween_of_no_duration_sets_the_value_at_once_through_the_change_callbacks()
    {
        UISlider slider = KitBuilder.Add<UISlider>("slider");
        Recorder r = slider.Object.AddComponent<Recorder>()!;
        slider.onChange.Add(new MethodBinding(r, nameof(Recorder.BarChanged)));
        _s.Host.RunFrame();
        // Drops whatever was recorded during setup, so the list below holds only the calls the
        // tween caused.
        r.calls.Clear();

        TweenSlider tween = TweenSlider.Begin(slider.Object, 0f, 0.25f)!;

        Assert.Equal(0.25f, slider.value);
        Assert.Equal(new[] { "bar slider 0.25" }, r.calls);
        Assert.False(tween.Enabled);
        Assert.Equal(1f, TweenSlider.Begin(new SceneObject("bare"), 0f, 0.5f)!.value);
    }

    [Fact]
    public void An_invisible_widget_is_batched_and_hit_like_any_widget_but_covers_no_area()
    {
        // Same place and collider size as the blocker but a lower depth, so the raycast at the end
        // must choose by depth, 5 over 1.
        UISprite under = KitBuilder.Sprite(_atlas, "red", _s.Panel.Transform, 100, 40, depth: 1);
        under.Object.AddComponent<BoxCollider>()!.size = new Vector3(100, 40, 0);
        var obj = new SceneObject("blocker");
        obj.Transform.SetParent(_s.Panel.Transform, keepWorldPosition: false);
        obj.SetActive(false);
        UIInvisibleWidget blocker = obj.AddComponent<UIInvisibleWidget>()!;
        blocker.depth = 5;
        obj.AddComponent<BoxCollider>()!.size = new Vector3(100, 40, 0);
        obj.SetActive(true);
        UIKit.For(_s.Host).UpdatePanels();

        Assert.NotNull(blocker.drawCall);
        // Four distinct vertices make a full quad for batching, yet they all lie on the x axis, so
        // both of its triangles have zero area.
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0) }, blocker.geometry.verts);
        Assert.Equal(0f, KitBuilder.Area(blocker.geometry));
        Assert.Null(blocker.material);
        Assert.Same(obj, _s.Camera.Raycast(InputScene.Screen(0f, 0f)));
    }
}

/// <summary>The invisible widget on a host that renders.</summary>
public sealed class InvisibleWidgetTextureTests
{
    [Fact]
    public void An_invisible_widget_gives_its_own_empty_texture_and_material_and_ignores_writes()
    {
        using var screen = new ScreenHarness(64, 64);
        var obj = new SceneObject("blocker");
        obj.SetActive(false);
        UIInvisibleWidget blocker = obj.AddComponent<UIInvisibleWidget>()!;
        obj.SetActive(true);
        // The material goes in through the field because writes to the property are dropped, which
        // the two null writes below check.
        var material = new UIMaterial(blocker.mTex!, "own");
        blocker.mMat = material;

        blocker.mainTexture = null;
        blocker.material = null;

        Assert.NotNull(blocker.mTex);
        Assert.Equal((1, 1), (blocker.mTex.Width, blocker.mTex.Height));
        Assert.Same(blocker.mTex, blocker.mainTexture);
        Assert.Same(material, blocker.material);
    }
}
