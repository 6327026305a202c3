using Engine.Display;
using Engine.Hosting;
using Engine.Input;

namespace Launcher.Tests.Kit.Behaviour;

/// <summary>A frame platform with no window and no drawing: it only hands its queued input to each frame.</summary>
internal sealed class InputPump : IFramePlatform
{
    public IDisplayControl Display { get; } = new HeadlessDisplay();

    public InputState Input { get; } = new();

    public bool QuitRequested => false;

    public void PumpInput() => Input.BeginFrame();

    public void Render()
    {
    }
}
