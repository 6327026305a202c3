/*
 * Checks when the launcher's wait spinner is created, shown and hidden, and when its delayed
 * effect appears. The tests call init and wait on the scene's root and then step frames, giving
 * each frame its own length so that the delay is measured in exact seconds. Spinner can be read
 * only after init, since m_wait is null until then.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Resources;

namespace Launcher.Tests.Startup;

public sealed class SpinnerTests : IDisposable
{
    private readonly DialogScene _s = new();

    public void Dispose() => _s.Dispose();

    private SceneObject Spinner => _s.Root.m_wait!;

    private bool EffectShown => Spinner.Find("effect")!.ActiveSelf;

    private void Frames(params float[] seconds)
    {
        foreach (float s in seconds)
        {
            _s.T.Clock.NextFrameDelta = s;
            _s.T.Host.RunFrame();
        }
    }

    [Fact]
    public void BeforeInitWaitNeitherFailsNorShowsAnything()
    {
        _s.Root.wait(true);
        _s.T.Host.RunFrames(2);

        Assert.Null(_s.Root.m_wait);
        Assert.Empty(_s.T.Errors);
    }

    [Fact]
    public void InitPutsTheHiddenSpinnerUnderTheUiRootByItsPath()
    {
        // A parent scale of 2 makes the scale check below meaningful: a spinner that kept its
        // world size when attached would end with a local scale of 0.5, not 1.
        _s.UiRoot.Transform.LocalScale = new Vector3(2, 2, 2);

        _s.Root.init();

        Assert.Same(_s.UiRoot.Transform, Spinner.Transform.Parent);
        Assert.Equal("ui/wait", Spinner.Name);
        Assert.Equal((Vector3.Zero, Vector3.One), (Spinner.Transform.LocalPosition, Spinner.Transform.LocalScale));
        Assert.False(Spinner.ActiveSelf);
    }

    [Theory]
    [InlineData(false, typeof(IOException))]
    [InlineData(true, typeof(InvalidOperationException))]
    public void WithoutItsTemplateInitFails(bool packageHoldsText, Type failure)
    {
        File.Delete(Util.StreamingAssets() + "ui/wait");
        if (packageHoldsText)
        {
            new PackageFolders().WriteText(Util.StreamingAssets(), "ui/wait", "wait", "not a template");
        }

        Assert.IsType(failure, Record.Exception(_s.Root.init));
        Assert.Null(_s.Root.m_wait);
    }

    [Fact]
    public void ASpinnerWithoutItsComponentIsLeftAlone()
    {
        var plain = new SceneObject("plain");
        plain.SetActive(false);
        _s.Root.m_wait = plain;

        _s.Root.wait(true);

        Assert.False(plain.ActiveSelf);
    }

    /// <summary>
    /// The effect needs a frame at which the elapsed time is at least 3 seconds but below 5. Frames
    /// of 1, 1 and 1 reach 3, and 4.9 also lands inside, while a single frame of 5 jumps over the
    /// window. Once shown it stays, as the totals of 6 and 5.9 check.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f }, false)]
    [InlineData(new[] { 1f, 1f, 1f }, true)]
    [InlineData(new[] { 1f, 1f, 1f, 3f }, true)]
    [InlineData(new[] { 5f }, false)]
    [InlineData(new[] { 4.9f, 1f }, true)]
    [InlineData(new[] { 0f, 0f, 0f }, false)]
    public void TheEffectAppearsBetweenThreeAndFiveSecondsAndStaysUntilTheSpinnerIsEnabledAgain(float[] frames, bool shown)
    {
        _s.T.Host.Time.MaximumDeltaTime = 10f;
        _s.Root.init();

        _s.Root.wait(true);
        Frames(frames);

        Assert.True(Spinner.ActiveSelf);
        Assert.Equal(shown, EffectShown);
    }

    [Fact]
    public void IswaitShowsTheEffectOnTheNextFrameAndEveryShowClearsIt()
    {
        _s.T.Host.Time.MaximumDeltaTime = 10f;
        _s.Root.init();
        _s.Root.wait(true);
        Spinner.GetComponent<wait>()!.iswait = true;

        // Six seconds in one frame overshoots the delay's window, so only iswait can have shown
        // the effect.
        Frames(6f);
        Assert.True(EffectShown);

        _s.Root.wait(true);
        Assert.False(Spinner.GetComponent<wait>()!.iswait);
    }

    [Fact]
    public void ShowingAgainRestartsTheDelayAndHidingStartsOverWithAHiddenEffect()
    {
        _s.Root.init();
        _s.Root.wait(true);
        Frames(0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f);
        Assert.False(EffectShown);

        _s.Root.wait(true);
        // Eleven frames add 2.75 seconds. Counted on from the earlier 2.5 they would have passed
        // 3, so a hidden effect proves the restart; one more quarter makes exactly 3.
        Frames(0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f);
        Assert.False(EffectShown);
        Frames(0.25f);
        Assert.True(EffectShown);

        _s.Root.wait(true);
        Assert.True(EffectShown);

        _s.Root.wait(false);
        Assert.False(Spinner.ActiveSelf);
        _s.Root.wait(true);
        Assert.False(EffectShown);
    }
}
