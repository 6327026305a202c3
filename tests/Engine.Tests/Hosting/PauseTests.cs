/*
 * Drives a host through an offscreen platform and checks which pause callbacks reach a component.
 * The constructor attaches the platform, adds one Recorder, runs a frame so that its start-up
 * callbacks are over, then clears the journal, so each test reads only what its own frames wrote.
 */
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Hosting;

/// <summary>The window going to the background and coming back reaches components as pause and resume.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly OffscreenPlatform _platform = new(32, 32);

    public PauseTests()
    {
        _t.Host.AttachPlatform(_platform);
        new SceneObject("o").AddComponent<Recorder>();
        _t.Host.RunFrame();
        _t.Journal.Clear();
    }

    public void Dispose()
    {
        _t.Dispose();
        _platform.Dispose();
    }

    // Each step is one frame's window events: m/r minimise/restore, b/f focus lost/gained, "-" none.
    [Theory]
    [InlineData("m r", "Pause=True Resume")]
    [InlineData("b f", "Pause=True Resume")]
    [InlineData("m b r f", "Pause=True Resume")]
    [InlineData("b m f r", "Pause=True Resume")]
    [InlineData("m - - r", "Pause=True Resume")]
    [InlineData("b b", "Pause=True")]
    [InlineData("f r", "")]
    [InlineData("mr", "")]
    public void Minimising_and_focus_reach_components_once_per_change(string steps, string expected)
    {
        // The split makes each part one frame: "mr" injects both changes before a single RunFrame
        // and nothing is reported, while "m r" gives the host a frame in between and so a pause
        // and a resume.
        foreach (string frame in steps.Split(' '))
        {
            foreach (char e in frame)
            {
                switch (e)
                {
                    case 'm': _platform.InjectMinimised(true); break;
                    case 'r': _platform.InjectMinimised(false); break;
                    case 'b': _platform.InjectFocus(false); break;
                    case 'f': _platform.InjectFocus(true); break;
                }
            }

            _t.Host.RunFrame();
        }

        // Cuts the label off each entry, so "?:Pause=True" becomes "Pause=True", and turns
        // "Pause=False" into "Resume".
        string seen = string.Join(' ', _t.Journal.Where(j => j.Contains(":Pause=", StringComparison.Ordinal))
            .Select(j => j[(j.IndexOf(':') + 1)..])).Replace("Pause=False", "Resume", StringComparison.Ordinal);
        Assert.Equal(expected, seen);
        Assert.Equal(_platform.IsPaused, _t.Host.IsPaused);
    }

    [Fact]
    public void A_pause_announced_by_hand_is_not_undone_by_the_next_frame()
    {
        _t.Host.NotifyPause(true);
        _t.Host.RunFrames(3);

        Assert.True(_t.Host.IsPaused);
        // No window event was injected, so the single entry shows that the three frames neither
        // resumed the host nor announced the pause again.
        Assert.Equal(["?:Pause=True"], _t.Journal.Where(j => j.Contains("Pause", StringComparison.Ordinal)));
    }
}
