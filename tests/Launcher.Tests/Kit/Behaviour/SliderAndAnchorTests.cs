/*
 * Checks sliders under pointer and key input, and anchors placed against the view or a widget.
 * Both use InputScene, whose 1280 × 720 view puts the edges at ±640 and ±360. Each injected action
 * runs its own frame, so results can be asserted right after it.
 */
using System.Numerics;
using Engine.Input;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class SliderAndAnchorTests : IDisposable
{
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The background is also the collider that receives the press, and its 200 units from −100 to
    /// 100 are the track. At x = 50 the value is 150 / 200 = 0.75, or 0.25 when filled from the
    /// right.
    /// </summary>
    private UISlider Slider(int steps = 0, UIProgressBar.FillDirection fill = UIProgressBar.FillDirection.LeftToRight)
    {
        UIWidget bg = _s.Button("slider", 0f, 0f, width: 200, height: 20);
        UISlider slider = bg.Object.AddComponent<UISlider>()!;
        slider.backgroundWidget = bg;
        slider.numberOfSteps = steps;
        slider.fillDirection = fill;
        slider.value = 0f;
        _s.Host.RunFrame();
        return slider;
    }

    [Theory]
    [InlineData(0, UIProgressBar.FillDirection.LeftToRight, 50f, 0.75f)]
    [InlineData(0, UIProgressBar.FillDirection.RightToLeft, 50f, 0.25f)]
    [InlineData(5, UIProgressBar.FillDirection.LeftToRight, 30f, 0.75f)] // 0.65 rounds to the step 0.75
    public void Pressing_a_slider_moves_its_value_to_the_pointer(int steps, UIProgressBar.FillDirection fill, float x, float expected)
    {
        UISlider slider = Slider(steps, fill);
        _s.Move(x, 0f);
        _s.Down(x, 0f);
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_clamps_at_the_ends()
    {
        UISlider slider = Slider();
        _s.Move(-100f, 0f);
        _s.Down(-100f, 0f);
        _s.Move(0f, 0f);
        Assert.Equal(0.5f, slider.value, 4);
        // Far outside the collider, yet the slider still follows, because the button has not been
        // released since the press.
        _s.Move(500f, 0f);
        Assert.Equal(1f, slider.value);
    }

    /// <summary>
    /// The click selects the slider and, at its left end, leaves the value at 0. One key press then
    /// adds one of the four intervals, 0.25.
    /// </summary>
    [Fact]
    public void Arrow_keys_step_a_selected_slider()
    {
        UISlider slider = Slider(steps: 5);
        _s.Click(-100f, 0f);
        _s.Input.InjectKey(Key.Right, down: true);
        _s.Host.RunFrame();
        Assert.Equal(0.25f, slider.value);
    }

    /// <summary>
    /// The relative offset is a share of the view's width: 0.25 × 1280 + 10 = 330. The anchor then
    /// disables itself, having run once.
    /// </summary>
    [Theory]
    [InlineData(UIAnchor.Side.TopLeft, 0f, 0f, -640f, 360f)]
    [InlineData(UIAnchor.Side.BottomRight, 0f, 0f, 640f, -360f)]
    [InlineData(UIAnchor.Side.Top, 0f, 0f, 0f, 360f)]
    [InlineData(UIAnchor.Side.Center, 0.25f, 10f, 330f, 0f)]
    public void Anchors_sit_at_their_side_of_the_view_plus_offsets(UIAnchor.Side side, float relative, float pixels, float x, float y)
    {
        UIAnchor anchor = KitBuilder.Add<UIAnchor>("anchor");
        anchor.side = side;
        anchor.relativeOffset = new Vector2(relative, 0f);
        anchor.pixelOffset = new Vector2(pixels, 0f);
        _s.Host.RunFrame();

        Assert.Equal(new Vector3(x, y, 0f), anchor.Transform.Position);
        Assert.False(anchor.Enabled);
    }

    [Fact]
    public void An_anchor_follows_its_container_widget()
    {
        UIWidget box = KitBuilder.Add<UIWidget>("box", position: new Vector3(100f, 50f, 0f));
        box.width = 200;
        box.height = 100;
        UIAnchor anchor = KitBuilder.Add<UIAnchor>("anchor");
        anchor.container = box.Object;
        anchor.side = UIAnchor.Side.Right;
        // Without this the anchor would stop after the first frame and miss the box's move. Its
        // right edge goes from 100 + 100 = 200 to 100.
        anchor.runOnlyOnce = false;
        _s.Host.RunFrame();
        Assert.Equal(new Vector3(200f, 50f, 0f), anchor.Transform.Position);

        box.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        _s.Host.RunFrame();
        Assert.Equal(new Vector3(100f, 0f, 0f), anchor.Transform.Position);
    }
}
