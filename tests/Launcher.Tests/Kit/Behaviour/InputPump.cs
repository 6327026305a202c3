using Engine.Hosting;

namespace Launcher.Tests.Kit.Behaviour;

/// <summary>A frame platform with no window: it only hands the host's queued input to each frame.</summary>
internal sealed class InputPump : IFramePlatform
{
    private readonly EngineHost _host;

    public InputPump(EngineHost host)
    {
        _host = host;
    }

    public bool QuitRequested => false;

    public void PumpInput() => _host.Input.BeginFrame();

    public void Render()
    {
    }
}
