/*
 * Checks that drawing, raycasts and anchors agree on one view when the camera's rect covers only
 * part of the screen. The constructor attaches an offscreen platform to the host and builds a
 * camera, a panel, a large blue background and a red button. Each test sets the rect if it needs
 * one, runs a frame, then reads pixels of the captured frame or asks the camera what lies under a
 * point.
 */
using System.Numerics;
using Engine.Rendering;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit;

/// <summary>A camera whose viewport leaves a strip of the screen out, as the notch inset does.</summary>
public sealed class CameraViewportTests : IDisposable
{
    private const int Width = 200, Height = 100;
    private static readonly ColorRgba Clear = new(10, 10, 10);
    private static readonly ColorRgba Red = new(220, 40, 40);

    private readonly LauncherTestHost _t = new();
    private readonly OffscreenPlatform _platform = new(Width, Height) { CaptureFrames = true, ClearColor = Clear };
    private readonly UICamera _camera;
    private readonly UISprite _button;

    public CameraViewportTests()
    {
        _t.Host.AttachPlatform(_platform);
        UIAtlas atlas = KitBuilder.Atlas();
        _camera = KitBuilder.Add<UICamera>("UICamera");
        UIPanel panel = KitBuilder.Add<UIPanel>("panel", _camera.Transform);
        // At 600 by 300 the background is larger than the 200 by 100 screen, so a pixel that keeps
        // the clear colour lies outside the viewport.
        KitBuilder.Sprite(atlas, "blue", panel.Transform, 600, 300, depth: 0);
        _button = KitBuilder.Sprite(atlas, "red", panel.Transform, 40, 40, depth: 1);
        // The collider has the sprite's size, so hits and drawn pixels can be compared at the same
        // edges.
        _button.Object.AddComponent<BoxCollider>()!.size = new Vector3(40, 40, 0);
    }

    public void Dispose()
    {
        _platform.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void The_world_is_drawn_inside_the_viewport_around_its_centre_and_nothing_outside_it()
    {
        _camera.rect = new Vector4(0.1f, 0f, 0.9f, 1f);
        _t.Host.RunFrame();
        RgbaImage frame = _platform.LastFrame!;

        // Viewport x 20..200, so the world origin is at x 110.
        Assert.Equal(Clear, frame.GetPixel(5, 50));
        Assert.Equal(Clear, frame.GetPixel(19, 50));
        Assert.NotEqual(Clear, frame.GetPixel(21, 50));
        // The 40 wide button spans x 90 to 130 around the centre at 110, so 92 and 128 are red and
        // 88 is not.
        Assert.Equal(Red, frame.GetPixel(92, 50));
        Assert.Equal(Red, frame.GetPixel(128, 50));
        Assert.NotEqual(Red, frame.GetPixel(88, 50));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Hits_and_anchors_use_the_same_view_as_the_drawing()
    {
        _camera.rect = new Vector4(0.1f, 0f, 0.9f, 1f);
        UIAnchor anchor = KitBuilder.Add<UIAnchor>("anchored");
        anchor.side = UIAnchor.Side.Left;
        _t.Host.RunFrame();

        Assert.Same(_button.Object, _camera.Raycast(new Vector2(110, 50)));
        Assert.NotSame(_button.Object, _camera.Raycast(new Vector2(85, 50)));
        Assert.Null(_camera.Raycast(new Vector2(10, 50)));
        // The viewport is 180 wide, so its left edge is 90 units left of the world origin.
        Assert.Equal(new Vector3(-90, 0, 0), anchor.Transform.Position);
    }

    [Fact]
    public void A_full_screen_viewport_draws_as_before()
    {
        _t.Host.RunFrame();
        RgbaImage frame = _platform.LastFrame!;

        Assert.NotEqual(Clear, frame.GetPixel(1, 50));
        // With the full screen the centre is x 100 and the button begins at 80; in the inset view
        // 82 would still be background.
        Assert.Equal(Red, frame.GetPixel(82, 50));
        Assert.Same(_button.Object, _camera.Raycast(new Vector2(100, 50)));
    }
}
