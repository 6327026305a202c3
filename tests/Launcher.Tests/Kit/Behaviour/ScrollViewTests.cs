/*
 * Drives a scroll view through injected pointer and wheel input and checks dragging, momentum,
 * spring-back, slider values and resetting. The constructor builds the scene and runs one frame,
 * so each test starts with the components already running and the top of the content showing.
 * Scrolling moves the panel's own transform and shifts its clip offset the opposite way, which
 * keeps the visible window still while the content passes through it. That is why many tests
 * compare Y with the negated clipOffset.Y.
 */
using System.Numerics;
using Engine.Hosting;

namespace Launcher.Tests.Kit.Behaviour;

/// <summary>
/// A vertical scroll view: a 300 × 200 clipping panel at the origin over a 300 × 600 content whose top
/// meets the view's top; the content is dragged through its collider.
/// </summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly UIPanel _view;
    private readonly UIScrollView _scroll;
    private readonly UIWidget _content;

    public ScrollViewTests()
    {
        _view = KitBuilder.Add<UIPanel>("view");
        _view.clipping = UIPanel.Clipping.SoftClip;
        _view.clipSoftness = Vector2.Zero;
        _view.baseClipRegion = new Vector4(0f, 0f, 300f, 200f);
        _scroll = _view.Object.AddComponent<UIScrollView>()!;
        _scroll.movement = UIScrollView.Movement.Vertical;
        // A centre at −200 with a height of 600 puts the top at 100, the view's top edge, and the
        // bottom at −500. The full scroll range is therefore 600 − 200 = 400.
        _content = _s.Button("content", 0f, -200f, width: 300, height: 600, parent: _view.Transform);
        _content.Object.AddComponent<UIDragScrollView>();
        _s.Host.RunFrame();
    }

    public void Dispose() => _s.Dispose();

    private float Y => _view.Transform.LocalPosition.Y;

    /// <summary>
    /// Moves the pointer in equal parts, one frame each: 100 in 10 steps is 10 units a frame. The
    /// last move and the release share a frame, so the pointer never rests before letting go and
    /// the momentum survives. With release set to false the button stays down and the caller must
    /// send the Up.
    /// </summary>
    private void Drag(float dy, int steps, bool release = true)
    {
        _s.Move(0f, 0f);
        _s.Down(0f, 0f);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = InputScene.Screen(0f, dy * i / steps);
            _s.Input.InjectPointerMove(p.X, p.Y);
            if (release && i == steps)
            {
                _s.Input.InjectPointerUp(p.X, p.Y);
            }

            _s.Host.RunFrame();
        }
    }

    [Fact]
    public void The_drag_scroll_view_finds_its_scroll_view_above_it()
    {
        Assert.Same(_scroll, _content.Object.GetComponent<UIDragScrollView>()!.scrollView);
    }

    /// <summary>
    /// The world position is kept when the content changes parent, so a click at the origin still
    /// hits its collider. The scroll view assigned by hand must survive two full clicks, since a
    /// reference dropped at the first release would be looked up again by the second.
    /// </summary>
    [Fact]
    public void A_scroll_view_set_from_outside_is_kept_and_a_found_one_is_looked_up_again_after_release()
    {
        UIDragScrollView drag = _content.Object.GetComponent<UIDragScrollView>()!;
        UIPanel otherPanel = KitBuilder.Add<UIPanel>("other");
        otherPanel.clipping = UIPanel.Clipping.SoftClip;
        UIScrollView other = otherPanel.Object.AddComponent<UIScrollView>()!;
        _s.Host.RunFrame();

        // Found automatically: after moving under another scroll view, a release finds the new one.
        _content.Transform.SetParent(otherPanel.Transform, keepWorldPosition: true);
        _s.Click(0f, 0f);
        Assert.Same(other, drag.scrollView);

        // Set from outside: it stays after releases even though another one is nearer.
        drag.scrollView = _scroll;
        _s.Click(0f, 0f);
        _s.Click(0f, 0f);
        Assert.Same(_scroll, drag.scrollView);
    }

    [Fact]
    public void A_drag_moves_the_content_and_it_keeps_moving_after_release_until_it_comes_to_rest()
    {
        Drag(100f, 10);
        float atRelease = Y;
        Assert.InRange(atRelease, 99.9f, 115f); // the drag, and the first step of momentum in the release frame
        Assert.Equal(-atRelease, _view.clipOffset.Y, 2);
        Assert.True(_scroll.currentMomentum.Y > 100f, "the release keeps the drag speed");

        _s.Host.RunFrames(5);
        float coasting = Y;
        Assert.True(coasting > atRelease + 5f, $"momentum moved it from {atRelease} to {coasting}");
        // Long enough for the momentum to reach exactly zero; the ten frames after it must then
        // leave Y unchanged to the last bit.
        _s.Host.RunFrames(120);
        Assert.Equal(Vector3.Zero, _scroll.currentMomentum);
        float rest = Y;
        _s.Host.RunFrames(10);
        Assert.Equal(rest, Y);
        // The tolerance is wider here because clip offset writes of a thousandth or less are
        // ignored, so the last tiny steps can leave the offset slightly behind.
        Assert.Equal(-rest, _view.clipOffset.Y, 1);
    }

    [Fact]
    public void Content_dragged_past_its_edge_springs_back_after_release()
    {
        Drag(-100f, 10);
        float atRelease = Y;
        // Past the edge the content follows at half speed.
        Assert.InRange(atRelease, -60f, -45f);
        SpringPanel spring = _view.Object.GetComponent<SpringPanel>()!;
        Assert.True(spring.Enabled);

        _s.Host.RunFrames(10);
        // Part of the way through, the view must be closer to its edge but still short of it, so
        // the spring neither jumps nor overshoots.
        Assert.InRange(Y, atRelease, -0.01f);
        _s.Host.RunFrames(120);
        Assert.Equal(0f, Y, 3);
        Assert.Equal(0f, _view.clipOffset.Y, 2);
        Assert.False(spring.Enabled);
    }

    /// <summary>
    /// The target is in the parent's units but the clip offset is in the panel's own, so the scale
    /// has to be divided out: moving 100 at scale 2 needs an offset of −50, because 100 + 2 × −50 =
    /// 0.
    /// </summary>
    [Fact]
    public void A_springing_scaled_view_keeps_its_clip_region_still_on_screen()
    {
        _view.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        float worldClipY() => _view.Transform.TransformPoint(new Vector3(0f, _view.finalClipRegion.Y, 0f)).Y;
        float before = worldClipY();

        SpringPanel.Begin(_view.Object, new Vector3(0f, 100f, 0f), UIScrollView.SpringStrength);
        _s.Host.RunFrames(120);

        Assert.Equal(100f, Y, 3);
        Assert.Equal(before, worldClipY(), 3);
    }

    /// <summary>
    /// The pointer is held for 20 frames without moving, which lets the drag speed fade. The
    /// release happens at the same point, so it adds no movement of its own.
    /// </summary>
    [Fact]
    public void Holding_still_before_release_leaves_no_momentum()
    {
        Drag(100f, 10, release: false);
        _s.Host.RunFrames(20);
        _s.Up(0f, 100f);
        float atRelease = Y;
        _s.Host.RunFrames(30);
        Assert.Equal(atRelease, Y, 1);
    }

    /// <summary>
    /// The pointer is placed over the content before the wheel turns. The upper bound of 400 is the
    /// scroll range, so the content may not run past its bottom edge.
    /// </summary>
    [Fact]
    public void A_wheel_turn_towards_the_user_scrolls_the_content_up()
    {
        _s.Move(0f, 0f);
        _s.Input.InjectWheel(0f, -1f);
        _s.Host.RunFrames(60);
        Assert.InRange(Y, 5f, 400f);
        Assert.Equal(-Y, _view.clipOffset.Y, 1);
    }

    /// <summary>
    /// The vertical value is the distance moved over the range, 200 / 400 = 0.5. No frame is needed
    /// between the move and the reading.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]        // top shown: the vertical bar's 0
    [InlineData(200f, 0.5f, 1f)]
    [InlineData(400f, 1f, 1f)]      // bottom shown
    public void Slider_values_follow_the_view_over_the_content(float moved, float vertical, float horizontal)
    {
        _scroll.MoveRelative(new Vector3(0f, moved, 0f));
        Assert.Equal(vertical, _scroll.GetVerSliderValue(), 3);
        // The content is no wider than the view: the horizontal range is degenerate.
        Assert.Equal(horizontal, _scroll.GetHorSliderValue(), 3);
    }

    [Theory]
    [InlineData(200)]   // exactly the view's height
    [InlineData(100)]   // shorter than the view
    public void Content_that_fits_reads_0_vertically_and_1_horizontally(int height)
    {
        _content.height = height;
        // Keeps the top edge at 100 for either height: a height of 100 is centred at 50, and 200
        // at 0.
        _content.Transform.LocalPosition = new Vector3(0f, 100f - height / 2f, 0f);
        Assert.Equal(0f, _scroll.GetVerSliderValue(), 3);
        Assert.Equal(1f, _scroll.GetHorSliderValue(), 3);
    }

    [Fact]
    public void Reset_position_shows_the_content_corner_named_by_the_pivot_and_updates_the_bars()
    {
        UIProgressBar bar = KitBuilder.Add<UIProgressBar>("bar");
        _scroll.verticalScrollBar = bar;
        _scroll.MoveRelative(new Vector3(0f, 250f, 0f));
        _scroll.ResetPosition();
        Assert.Equal(0f, Y, 3);
        Assert.Equal(0f, _view.clipOffset.Y, 3);
        Assert.Equal(0f, bar.value, 3);

        // Showing the bottom needs the whole range of 400, so the bar goes to 1.
        _scroll.contentPivot = UIWidget.Pivot.BottomLeft;
        _scroll.ResetPosition();
        Assert.Equal(400f, Y, 3);
        Assert.Equal(-400f, _view.clipOffset.Y, 3);
        Assert.Equal(1f, bar.value, 3);
    }

    /// <summary>
    /// One axis above the limit is enough to store the write, and exactly 0.001 still counts as too
    /// small. An ignored write must not call onClipMove either.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0f, false)]
    [InlineData(0.001f, 0f, false)]
    [InlineData(0f, -0.0009f, false)]
    [InlineData(0.0011f, 0f, true)]
    [InlineData(0f, 0.5f, true)]
    public void Clip_offset_writes_of_a_thousandth_or_less_are_ignored(float dx, float dy, bool stored)
    {
        int moves = 0;
        _view.onClipMove = _ => moves++;
        Vector2 before = _view.clipOffset;
        _view.clipOffset = before + new Vector2(dx, dy);
        Assert.Equal(stored ? before + new Vector2(dx, dy) : before, _view.clipOffset);
        Assert.Equal(stored ? 1 : 0, moves);
    }
}
