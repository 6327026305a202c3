/*
 * Checks the tween base through TweenAlpha and TweenScale: the easing formulas, delay and
 * duration, repeat styles, time scale and fixed ticks. Easing is tested by calling Ease directly,
 * without running frames. The timing tests start a tween with Begin, advance the test host by a
 * number of frames and then read the factor or the animated value. The frame counts assume 60
 * frames a second, so 75 frames stand for 1.25 s.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class TweenTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly UIAtlas _atlas = KitBuilder.Atlas();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each call makes its own root, and the sprite starts at alpha 1, which Begin takes as its
    /// starting value.
    /// </summary>
    private UISprite Sprite() => KitBuilder.Sprite(_atlas, "red", new SceneObject("root").Transform, 10, 10);

    /// <summary>
    /// EaseIn at 0.5 is 1 - sin(45°) = 0.2929, and steeper curves square it to 0.0858. BounceIn at
    /// 0.3 is 7.5685 * 0.09 = 0.681165, and BounceOut at 0.7 is 1 minus that value. The last two
    /// rows show that factors outside 0..1 are clamped before easing.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Method.Linear, false, 0.5f, 0.5f)]
    [InlineData(UITweener.Method.EaseIn, false, 0.5f, 0.2928932f)]
    [InlineData(UITweener.Method.EaseOut, false, 0.5f, 0.7071068f)]
    [InlineData(UITweener.Method.EaseInOut, false, 0.25f, 0.0908451f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.3f, 0.681165f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.36f, 0.980878f)]   // 7.5625 would give 0.9801
    [InlineData(UITweener.Method.BounceIn, false, 0.3636f, 1.000598f)] // the first arc peaks above 1
    [InlineData(UITweener.Method.BounceIn, false, 0.5f, 0.765625f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.8f, 0.940000f)]
    [InlineData(UITweener.Method.BounceIn, false, 1f, 1f)]
    [InlineData(UITweener.Method.BounceOut, false, 0.7f, 0.318835f)]
    [InlineData(UITweener.Method.EaseIn, true, 0.5f, 0.0857864f)]
    [InlineData(UITweener.Method.EaseOut, true, 0.5f, 0.9142136f)]
    [InlineData(UITweener.Method.EaseInOut, true, 0.25f, 0.0165055f)]
    [InlineData(UITweener.Method.Linear, false, 1.5f, 1f)]
    [InlineData(UITweener.Method.EaseOut, false, -0.5f, 0f)]
    public void Easing_methods_give_their_values(UITweener.Method method, bool steeper, float factor, float expected)
    {
        TweenAlpha tween = Sprite().Object.AddComponent<TweenAlpha>()!;
        tween.method = method;
        tween.steeperCurves = steeper;
        // Without a curve Ease returns the bare easing value. The default curve would hold
        // 1.000598 at 1 and fail that row.
        tween.animationCurve = null;
        Assert.Equal(expected, tween.Ease(factor), 4);
    }

    [Fact]
    public void The_default_curve_is_the_identity_and_holds_the_bounce_overshoot_at_1()
    {
        TweenAlpha tween = TweenAlpha.Begin(Sprite().Object, 1f, 0f)!;
        tween.method = UITweener.Method.BounceIn;
        Assert.Equal(0.681165f, tween.Ease(0.3f), 4);
        // The bare bounce gives 1.000598 here; the curve ends at 1 and cuts off the excess, hence
        // the exact comparison.
        Assert.Equal(1f, tween.Ease(0.3636f));
        Assert.Equal(0.37f, TweenCurve.Default().Evaluate(0.37f), 5);
    }

    [Fact]
    public void The_bounce_uses_7_5685_on_its_first_arc()
    {
        Assert.Equal(7.5685f * 0.2f * 0.2f, UITweener.BounceLogic(0.2f));
        // The second arc has its low point of 0.75 at 0.545454, so 0.6 gives about 0.7725.
        Assert.Equal(7.5625f * MathF.Pow(0.6f - 0.545454f, 2f) + 0.75f, UITweener.BounceLogic(0.6f), 6);
    }

    [Fact]
    public void A_zero_duration_sets_the_alpha_at_once_and_leaves_the_tween_disabled()
    {
        UISprite s = Sprite();
        TweenAlpha? tween = TweenAlpha.Begin(s.Object, 0f, 0.25f);

        Assert.NotNull(tween);
        Assert.Equal(0.25f, s.alpha);
        Assert.False(tween!.Enabled);
        Assert.Equal((1f, 0.25f), (tween.from, tween.to));
        // Further frames must not move the alpha, as the tween is already disabled.
        _t.Host.RunFrames(3);
        Assert.Equal(0.25f, s.alpha);
    }

    [Fact]
    public void A_delayed_fade_waits_runs_for_its_duration_then_finishes_once()
    {
        UISprite s = Sprite();
        Recorder rec = s.Object.AddComponent<Recorder>()!;
        // The delay takes 30 frames and the fade 60. After 25 frames nothing has moved, after 85
        // the fade is about 0.92 s in, and after 125 it is over.
        TweenAlpha tween = TweenAlpha.Begin(s.Object, 1f, 0f, delay: 0.5f)!;
        var keep = new MethodBinding(rec, nameof(Recorder.Finished));
        var once = new MethodBinding(rec, nameof(Recorder.Finished));
        tween.AddOnFinished(keep);
        tween.AddOnFinished(once, oneShot: true);
        tween.eventReceiver = rec.Object;
        tween.callWhenFinished = nameof(Recorder.OnTweenDone);

        _t.Host.RunFrames(25);
        Assert.Equal(1f, s.alpha);
        _t.Host.RunFrames(60);
        Assert.InRange(s.alpha, 0.05f, 0.95f);
        Assert.True(tween.Enabled);
        _t.Host.RunFrames(40);

        Assert.Equal(0f, s.alpha);
        Assert.False(tween.Enabled);
        // Both callbacks run before the message to eventReceiver. Twenty or so frames pass after
        // the end, so a repeated finish would show up as extra entries.
        Assert.Equal(new[] { "finished TweenAlpha", "finished TweenAlpha", "done TweenAlpha" }, rec.calls);
        Assert.Equal(new[] { keep }, tween.onFinished);
        // Begin reuses the TweenAlpha already on the object and empties its callbacks, so handlers
        // have to be added again after each Begin.
        Assert.Same(tween, TweenAlpha.Begin(s.Object, 1f, 1f));
        Assert.Empty(tween.onFinished);
    }

    /// <summary>
    /// With a duration of 1 s, 75 frames reach 1.25: Once stops at 1, Loop wraps to 0.25 and
    /// PingPong reflects to 0.75. 135 frames reach 2.25, where PingPong is climbing again at 0.25.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.Once, 75, 1f, false)]
    [InlineData(UITweener.Style.Loop, 75, 0.25f, true)]
    [InlineData(UITweener.Style.PingPong, 75, 0.75f, true)]
    [InlineData(UITweener.Style.PingPong, 135, 0.25f, true)]
    public void Styles_run_once_wrap_or_reflect(UITweener.Style style, int frames, float factor, bool running)
    {
        TweenScale tween = TweenScale.Begin(new SceneObject("o"), 1f, new Vector3(2f))!;
        tween.style = style;
        _t.Host.RunFrames(frames);
        Assert.Equal(factor, tween.tweenFactor, 1);
        Assert.Equal(running, tween.Enabled);
    }

    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.5f, 0.5f)]
    public void Time_scale_slows_only_tweens_that_follow_it(bool ignoreTimeScale, float timeScale, float factorAfterASecond)
    {
        TweenScale tween = TweenScale.Begin(new SceneObject("o"), 2f, new Vector3(3f))!;
        tween.ignoreTimeScale = ignoreTimeScale;
        _t.Host.Time.TimeScale = timeScale;
        _t.Host.RunFrames(60);
        // The tween lasts 2 s, so the seconds it has advanced are halved to get the factor: at
        // time scale 0.5 it advances 0.5 s and stands at 0.25.
        Assert.Equal(factorAfterASecond * 0.5f, tween.tweenFactor, 1);
    }

    [Fact]
    public void A_fixed_update_tween_moves_only_on_fixed_ticks()
    {
        _t.Host.Time.FixedDeltaTime = 0.25f;
        var obj = new SceneObject("o");
        TweenScale tween = TweenScale.Begin(obj, 1f, new Vector3(5f))!;
        tween.useFixedUpdate = true;
        // 17 frames last about 0.28 s and hold one tick of 0.25 s, so the scale is 1 + 4 * 0.25 =
        // 2. Ten more frames reach 0.45 s, before the second tick, and nothing moves.
        _t.Host.RunFrames(17);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        _t.Host.RunFrames(10);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        _t.Host.RunFrames(60);
        Assert.Equal(new Vector3(5f), obj.Transform.LocalScale);
        Assert.False(tween.Enabled);
    }
}
