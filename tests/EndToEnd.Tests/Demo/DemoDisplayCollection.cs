using Engine.Testing;

namespace EndToEnd.Tests.Demo;

/// <summary>The demo's windowed runs share one X display (Xvfb when DISPLAY is unset).</summary>
[CollectionDefinition(Name)]
public sealed class DemoDisplayCollection : ICollectionFixture<XDisplayFixture>
{
    public const string Name = "demo display";
}
