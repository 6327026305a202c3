using System.Reflection;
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
    public static TheoryData<string, object[]> NothingToCount => new()
    {
        { "updateSlider2", [0L, 0L] },
        { "updateSlider3", [0L, 0L, 0f] },
    };

    [Theory]
    [MemberData(nameof(NothingToCount))]
    public void A_total_of_nothing_leaves_the_bar_as_it_was(string sink, object[] args)
    {
        _scene.Hot.size = 0;
        _scene.Hot.tempsize = 0;
        _scene.Hot.slidervalue = 0.25f;
        Call("update_slider", 0.25f);

        Call(sink, args);

        Assert.Equal(0.25f, _scene.Hot.m_slider!.value);
        Assert.Equal(0.25f, _scene.Hot.slidervalue);
        Assert.Equal("25.00%", _scene.Hot.m_value!.text);
    }

    private void Call(string method, params object[] args)
    {
        MethodInfo info = typeof(HotUpdate).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        info.Invoke(_scene.Hot, args);
    }
}
