using System.Numerics;
using Engine.Display;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit;

/// <summary>A still scene is drawn once; only a change, or a window that needs its pixels again, draws another frame.</summary>
public sealed class StillFrameTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly CountingPlatform _platform = new(new OffscreenPlatform(KitTestScene.Width, KitTestScene.Height) { CaptureFrames = true });

    public StillFrameTests() => _t.Host.AttachPlatform(_platform);

    public void Dispose()
    {
        _platform.Dispose();
        _t.Dispose();
    }

    public static TheoryData<string> Changes => new() { "colour", "alpha", "text", "position", "size", "fill", "clip", "disabled" };

    private static void Change(KitTestScene scene, string change)
    {
        switch (change)
        {
            case "colour":
                scene.Radial.color = new Color(1f, 0.2f, 0.2f, 1f);
                break;
            case "alpha":
                scene.Clip.alpha = 0.5f;
                break;
            case "text":
                scene.Title.text = "Updated";
                break;
            case "position":
                scene.Radial.Transform.LocalPosition += new Vector3(3f, 0f, 0f);
                break;
            case "size":
                scene.Radial.width += 4;
                break;
            case "fill":
                scene.Radial.fillAmount = 0.4f;
                break;
            case "clip":
                scene.Clip.baseClipRegion = new Vector4(0, 0, 120, 70);
                break;
            case "disabled":
                scene.Radial.Enabled = false;
                break;
        }
    }

    [FontTheory]
    [MemberData(nameof(Changes))]
    public void A_still_scene_draws_once_and_again_only_when_a_widget_changes(string change)
    {
        using var scene = new KitTestScene(_platform.Backend);
        _t.Host.RunFrames(10);
        Assert.Equal((1, 1), (_platform.Draws, _platform.Presents));
        Assert.Equal(9, _platform.Skips);
        RgbaImage before = _platform.LastFrame!;

        Change(scene, change);
        _t.Host.RunFrame();
        Assert.Equal((2, 2), (_platform.Draws, _platform.Presents));
        Assert.True(ImageCompare.MismatchShare(before, _platform.LastFrame!, tolerance: 0) > 0, change + " left every pixel as it was");

        _t.Host.RunFrames(10);
        Assert.Equal((2, 2), (_platform.Draws, _platform.Presents));
        Assert.Empty(_t.Errors);
    }

    [FontFact]
    public void Skipped_frames_run_routines_as_drawn_ones_do()
    {
        using var scene = new KitTestScene(_platform.Backend);
        _t.Host.RunFrames(3);
        int frames = 0;
        _t.Host.StartRoutine(Count());
        _t.Host.RunFrames(5);

        // The first step runs as the routine starts.
        Assert.Equal(6, frames);
        Assert.Equal(1, _platform.Draws);

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }
    }

    [FontFact]
    public void A_camera_moving_its_viewport_draws_a_frame()
    {
        UICamera camera = KitBuilder.Add<UICamera>("UICamera");
        UIPanel panel = KitBuilder.Add<UIPanel>("panel", camera.Transform);
        KitBuilder.Sprite(KitBuilder.Atlas(), "red", panel.Transform, 40, 40, depth: 1);
        _t.Host.RunFrames(5);
        Assert.Equal(1, _platform.Draws);

        camera.rect = new Vector4(0.1f, 0f, 0.9f, 1f);
        _t.Host.RunFrames(5);
        Assert.Equal(2, _platform.Draws);
    }

    [Theory]
    [InlineData("exposed")]
    [InlineData("focus")]
    [InlineData("restored")]
    public void A_window_event_forces_a_frame_though_nothing_changed(string windowEvent)
    {
        KitBuilder.Sprite(KitBuilder.Atlas(), "red", KitBuilder.Add<UIPanel>("panel").Transform, 40, 40, depth: 1);
        _t.Host.RunFrames(5);
        Assert.Equal(1, _platform.Draws);

        switch (windowEvent)
        {
            case "exposed":
                _platform.Inner.InjectExposed();
                break;
            case "focus":
                _platform.Inner.InjectFocus(false);
                break;
            case "restored":
                _platform.Inner.InjectMinimised(true);
                _t.Host.RunFrame();
                _platform.Inner.InjectMinimised(false);
                break;
        }

        _t.Host.RunFrame();
        Assert.True(_platform.Draws >= 2, windowEvent + " drew no frame");
        int drawn = _platform.Draws;
        _t.Host.RunFrames(5);
        Assert.Equal(drawn, _platform.Draws);
    }

    [FontFact]
    public void Every_frame_draws_when_skipping_is_off()
    {
        _t.Host.SkipUnchangedFrames = false;
        using var scene = new KitTestScene(_platform.Backend);
        _t.Host.RunFrames(4);
        Assert.Equal((4, 4, 0), (_platform.Draws, _platform.Presents, _platform.Skips));
    }

    /// <summary>The offscreen platform seen through the seam, counting what the host asks of it.</summary>
    private sealed class CountingPlatform : IRenderPlatform, IDisposable
    {
        private Action<IRenderBackend>? _draw;

        public CountingPlatform(OffscreenPlatform inner)
        {
            Inner = inner;
            inner.Draw = b =>
            {
                Draws++;
                _draw?.Invoke(b);
            };
        }

        public OffscreenPlatform Inner { get; }

        public int Draws { get; private set; }

        public int Presents { get; private set; }

        public int Skips { get; private set; }

        public IRenderBackend Backend => Inner.Backend;

        public Action<IRenderBackend>? Draw
        {
            get => _draw;
            set => _draw = value;
        }

        public bool CaptureFrames
        {
            get => Inner.CaptureFrames;
            set => Inner.CaptureFrames = value;
        }

        public RgbaImage? LastFrame => Inner.LastFrame;

        public bool FrameForced => Inner.FrameForced;

        public TimeSpan LastPresentTime => Inner.LastPresentTime;

        public IDisplayControl Display => Inner.Display;

        public InputState Input => Inner.Input;

        public bool QuitRequested => Inner.QuitRequested;

        public bool IsPaused => Inner.IsPaused;

        public void PumpInput() => Inner.PumpInput();

        public void Render()
        {
            Presents++;
            Inner.Render();
        }

        public void SkipFrame()
        {
            Skips++;
            Inner.SkipFrame();
        }

        public void Dispose() => Inner.Dispose();
    }
}
