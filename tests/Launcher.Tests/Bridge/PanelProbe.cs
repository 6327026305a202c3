using Engine.Hosting;

namespace Launcher.Tests.Bridge;

/// <summary>Stands in for the update panel: records each version-check message with its frame and thread.</summary>
public sealed class PanelProbe : Behaviour
{
    public List<(int Frame, bool OnMainThread)> Received { get; } = new();

    public void istoAndroidCheckVersion() => Received.Add((Host.Time.FrameCount, Host.IsMainThread));
}
