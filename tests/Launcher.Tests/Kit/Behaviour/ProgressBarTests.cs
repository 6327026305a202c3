/*
 * Checks how UIProgressBar turns written values into a read value, notifications and visuals. A
 * bar keeps the clamped number in mValue and reads it back rounded to its steps; callbacks follow
 * the read value, not the stored one. Tests usually begin with StartedBar, which uses up the
 * notification sent at start, then write a value and assert at once, since a started bar updates
 * its foreground and thumb without waiting for a frame. UIProgressBar.current is static state that
 * is set only while callbacks run, so several tests check that it is null afterwards.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class ProgressBarTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly UIAtlas _atlas = KitBuilder.Atlas();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The frame starts the bar, which notifies once by itself; clearing the recorder afterwards
    /// leaves only the calls caused by the test's own writes. The start value is written before
    /// that frame, so it is never counted either.
    /// </summary>
    private (UIProgressBar Bar, Recorder Rec) StartedBar(int steps = 0, float start = 0f)
    {
        UIProgressBar bar = KitBuilder.Add<UIProgressBar>("bar");
        Recorder rec = bar.Object.AddComponent<Recorder>()!;
        bar.numberOfSteps = steps;
        bar.value = start;
        bar.onChange.Add(new MethodBinding(rec, nameof(Recorder.BarChanged)));
        _t.Host.RunFrame();
        rec.calls.Clear();
        return (bar, rec);
    }

    /// <summary>
    /// Five steps mean four intervals: 0.3 × 4 = 1.2 rounds to 1 and reads as 0.25. Writing 0.35
    /// next gives 1.4, which also rounds to 1, so mValue changes but no second callback follows.
    /// </summary>
    public static TheoryData<int, float[], float, float, int> Writes => new()
    {
        // steps, values written in order, read value, stored value, change callbacks
        { 5, new[] { 0.3f }, 0.25f, 0.3f, 1 },
        { 5, new[] { 0.3f, 0.35f }, 0.25f, 0.35f, 1 },
        { 5, new[] { 0.375f }, 0.5f, 0.375f, 1 },   // 1.5 steps rounds to the even 2
        { 5, new[] { 0.125f }, 0f, 0.125f, 0 },     // 0.5 steps rounds to the even 0: the read value never changed
        { 0, new[] { 1.7f }, 1f, 1f, 1 },
        { 0, new[] { -0.2f }, 0f, 0f, 0 },          // already 0
        { 0, new[] { 0.5f, -0.2f }, 0f, 0f, 2 },
        { 0, new[] { 0.4f, 0.4f }, 0.4f, 0.4f, 1 }, // an equal write does nothing
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Written_values_are_clamped_stepped_and_notify_only_when_the_read_value_changes(int steps, float[] writes, float read, float stored, int callbacks)
    {
        (UIProgressBar bar, Recorder rec) = StartedBar(steps);
        foreach (float v in writes)
        {
            bar.value = v;
        }

        Assert.Equal(read, bar.value, 5);
        Assert.Equal(stored, bar.mValue, 5);
        Assert.Equal(callbacks, rec.calls.Count);
        // The second word is the name of UIProgressBar.current, so this also proves that the bar
        // was current during each callback.
        Assert.All(rec.calls, c => Assert.StartsWith("bar bar ", c));
        Assert.Null(UIProgressBar.current);
    }

    /// <summary>
    /// Before the start, writes only replace the stored value, so 0.2 is lost and the single
    /// notification reports 0.6. Three frames are run to show that later ones do not repeat it.
    /// </summary>
    [Fact]
    public void Writes_before_start_are_stored_and_the_start_notifies_once_with_current_set()
    {
        UIProgressBar bar = KitBuilder.Add<UIProgressBar>("bar");
        Recorder rec = bar.Object.AddComponent<Recorder>()!;
        bar.onChange.Add(new MethodBinding(rec, nameof(Recorder.BarChanged)));
        bar.value = 0.2f;
        bar.value = 0.6f;
        Assert.Empty(rec.calls);

        _t.Host.RunFrames(3);
        Assert.Equal(new[] { "bar bar 0.6" }, rec.calls);
        Assert.True(bar.mStarted);
    }

    /// <summary>
    /// The recorder is bound on both sides of the writer to see current before and after the nested
    /// write. The inner bar's notification ends by setting current to null, not by restoring the
    /// outer bar, so the last record has an empty name and value. Handlers that run after such a
    /// write cannot rely on current.
    /// </summary>
    [Fact]
    public void A_bar_written_from_another_bars_callback_leaves_no_bar_current_afterwards()
    {
        (UIProgressBar inner, Recorder innerRec) = StartedBar();
        UIProgressBar outer = KitBuilder.Add<UIProgressBar>("outer");
        Recorder rec = outer.Object.AddComponent<Recorder>()!;
        BarWriter writer = outer.Object.AddComponent<BarWriter>()!;
        outer.onChange.Add(new MethodBinding(rec, nameof(Recorder.BarChanged)));
        outer.onChange.Add(new MethodBinding(writer, nameof(BarWriter.Write)));
        outer.onChange.Add(new MethodBinding(rec, nameof(Recorder.BarChanged)));
        _t.Host.RunFrame();
        rec.calls.Clear();
        // The target is set only after the starting frame. Set earlier, the outer bar's start
        // notification would already have written 0.9 to the inner bar, and the later equal write
        // would notify nobody.
        writer.target = inner;

        outer.value = 0.5f;
        Assert.Equal(new[] { "bar bar 0.9" }, innerRec.calls);
        Assert.Equal(new[] { "bar outer 0.5", "bar  " }, rec.calls);
        Assert.Null(UIProgressBar.current);
    }

    /// <summary>A change handler that writes another bar.</summary>
    public sealed class BarWriter : Engine.Hosting.Behaviour
    {
        public UIProgressBar? target;

        public void Write()
        {
            if (target is not null)
            {
                target.value = 0.9f;
            }
        }
    }

    [Fact]
    public void A_disabled_bar_stores_its_value_without_notifying()
    {
        (UIProgressBar bar, Recorder rec) = StartedBar();
        bar.Enabled = false;
        bar.value = 0.7f;
        Assert.Empty(rec.calls);
        Assert.Equal(0.7f, bar.value);
    }

    /// <summary>
    /// The sprite is 100 × 50 around its centre, so it spans −50 to 50 and −25 to 25. Filling from
    /// the bottom to 0.25 puts the top edge at −25 + 0.25 × 50 = −12.5. The data lists both x edges
    /// first, while drawingDimensions is ordered left, bottom, right, top.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0.5f, -50f, 0f, -25f, 25f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.5f, 0f, 50f, -25f, 25f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0.25f, -50f, 50f, -25f, -12.5f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0.25f, -50f, 50f, 12.5f, 25f)]
    public void A_plain_foreground_is_narrowed_to_the_value(UIProgressBar.FillDirection fill, float value, float x0, float x1, float y0, float y1)
    {
        (UIProgressBar bar, _) = StartedBar();
        UISprite fg = KitBuilder.Sprite(_atlas, "red", bar.Transform, 100, 50);
        bar.fillDirection = fill;
        bar.foregroundWidget = fg;
        bar.value = value;

        Assert.Equal(new Vector4(x0, y0, x1, y1), fg.drawingDimensions);
        Assert.True(fg.Enabled);
    }

    /// <summary>
    /// The bar starts at 1 so that each case, 0 included, is a real change; an equal write would do
    /// nothing. The limit itself still shows: 0.001 is visible and 0.0009 is not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.001f, true)]
    [InlineData(0.0009f, false)]
    [InlineData(0f, false)]
    public void A_plain_foreground_disappears_below_a_thousandth(float value, bool shown)
    {
        (UIProgressBar bar, _) = StartedBar(start: 1f);
        UISprite fg = KitBuilder.Sprite(_atlas, "red", bar.Transform, 100, 50);
        bar.foregroundWidget = fg;
        bar.value = value;
        Assert.Equal(shown, fg.Enabled);
    }

    /// <summary>
    /// A horizontal or vertical sprite fill is switched to the bar's axis, and filling from the top
    /// also inverts it. A radial fill keeps its direction and is not inverted, even for a
    /// right-to-left bar.
    /// </summary>
    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, UIProgressBar.FillDirection.TopToBottom, UIBasicSprite.FillDirection.Vertical, true)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, UIProgressBar.FillDirection.LeftToRight, UIBasicSprite.FillDirection.Horizontal, false)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, UIProgressBar.FillDirection.RightToLeft, UIBasicSprite.FillDirection.Radial360, false)]
    public void A_filled_foreground_gets_the_value_as_its_fill_amount(UIBasicSprite.FillDirection spriteFill, UIProgressBar.FillDirection barFill, UIBasicSprite.FillDirection expected, bool inverted)
    {
        (UIProgressBar bar, _) = StartedBar();
        UISprite fg = KitBuilder.Sprite(_atlas, "red", bar.Transform, 100, 50);
        fg.type = UIBasicSprite.Type.Filled;
        fg.fillDirection = spriteFill;
        bar.fillDirection = barFill;
        bar.foregroundWidget = fg;
        bar.value = 0.3f;

        Assert.Equal(0.3f, fg.fillAmount);
        Assert.Equal(expected, fg.fillDirection);
        Assert.Equal(inverted, fg.invert);
    }

    /// <summary>
    /// The thumb travels across the background, here −100 to 100 by −50 to 50: 0.25 from the left
    /// is −100 + 50 = −50, and 0.75 from the bottom is −50 + 75 = 25.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0.25f, -50f, 0f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.25f, 50f, 0f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0.75f, 0f, 25f)]
    public void The_thumb_follows_the_value_in_whole_units(UIProgressBar.FillDirection fill, float value, float x, float y)
    {
        (UIProgressBar bar, _) = StartedBar();
        UISprite bg = KitBuilder.Sprite(_atlas, "red", bar.Transform, 200, 100);
        Transform thumb = new SceneObject("thumb").Transform;
        thumb.SetParent(bar.Transform, keepWorldPosition: false);
        bar.fillDirection = fill;
        bar.backgroundWidget = bg;
        bar.thumb = thumb;
        bar.value = value;

        Assert.Equal(new Vector3(x, y, 0f), thumb.LocalPosition);
    }
}
