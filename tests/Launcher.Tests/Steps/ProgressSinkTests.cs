using Launcher.Tests.Kit;

namespace Launcher.Tests.Steps;

/// <summary>The steps' progress sinks on a real bar, for the totals the steps can report.</summary>
public sealed class ProgressSinkTests : IDisposable
{
    private readonly StepScene _scene = new();

    public ProgressSinkTests()
    {
        _scene.Hot.m_slider = KitBuilder.Add<UISlider>("slider");
        _scene.Hot.m_value = KitBuilder.Add<UILabel>("value");
        _scene.Hot.m_speed = KitBuilder.Add<UILabel>("speed");
    }

    public void Dispose() => _scene.Dispose();

    // An empty part list reports (0, 0, 0) with a step size of 0; an empty archive or a warm-up of no variants reports 0 of 0.
    private static readonly Dictionary<string, Action<HotUpdate>> s_emptyReports = new()
    {
        ["updateSlider2"] = hot => hot.updateSlider2(0L, 0L),
        ["updateSlider3"] = hot => hot.updateSlider3(0L, 0L, 0f),
    };

    public static TheoryData<string> NothingToCount => new(s_emptyReports.Keys);

    [Theory]
    [MemberData(nameof(NothingToCount))]
    public void A_total_of_nothing_leaves_the_bar_as_it_was(string sink)
    {
        _scene.Hot.size = 0;
        _scene.Hot.tempsize = 0;
        _scene.Hot.slidervalue = 0.25f;
        _scene.Hot.update_slider(0.25f);

        s_emptyReports[sink](_scene.Hot);

        Assert.Equal(0.25f, _scene.Hot.m_slider!.value);
        Assert.Equal(0.25f, _scene.Hot.slidervalue);
        Assert.Equal("25.00%", _scene.Hot.m_value!.text);
    }
}
