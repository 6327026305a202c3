namespace Engine.Testing;

/// <summary>
/// A test class over the shared X display. Each one still names its own assembly's collection, since xunit
/// finds collection definitions only in the test assembly.
/// </summary>
public abstract class WindowTest
{
    protected WindowTest(XDisplayFixture display)
    {
        XDisplay = display;
    }

    protected XDisplayFixture XDisplay { get; }

    /// <summary>Fails the test with the fixture's reason where no display could be had.</summary>
    protected void RequireDisplay() => Assert.True(XDisplay.SkipReason is null, XDisplay.SkipReason);
}
