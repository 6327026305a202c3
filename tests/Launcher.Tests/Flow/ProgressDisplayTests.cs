/*
 * Pins down what the update panel shows: the bar with its decorations, the download status and
 * speed lines, and the version label. The constructor first drives the flow to a standstill, so
 * that later changes come from the test alone. Tests then either call a display method directly,
 * or set fields on the flow and the game data and run a host frame to let the per-frame refresh
 * pick them up.
 */
namespace Launcher.Tests.Flow;

public sealed class ProgressDisplayTests : IDisposable
{
    private readonly FlowScene _s = new();

    public ProgressDisplayTests()
    {
        // The flow starts with the panel; against a dead host it stops at the retry prompt, and the bar is ours.
        _s.Panel.SetActive(true);
        // Six counted connection attempts mark the point where the flow rests. Setting bar values
        // earlier would compete with the running flow, and clearing the request afterwards leaves
        // none for a later frame to report on.
        Assert.True(_s.RunUntil(() => _s.Hot.m_web_connectcount == 6));
        _s.Hot.m_velmoWebRequest = null;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The rows sit on both sides of each switch: the thumb is off at 0.1 and on at 0.375, the
    /// icons are off at 0.99 and on at 0.995. The 1.5 row shows the value being clamped to 1 before
    /// it is formatted.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00%", false, false)]
    [InlineData(0.1f, "10.00%", false, false)]
    [InlineData(0.375f, "37.50%", true, false)]
    [InlineData(0.99f, "99.00%", true, false)]
    [InlineData(0.995f, "99.50%", true, true)]
    [InlineData(1f, "100.00%", true, true)]
    [InlineData(1.5f, "100.00%", true, true)]
    public void update_slider_sets_the_bar_the_percentage_and_the_decorations(float value, string percent, bool thumb, bool icons)
    {
        _s.Hot.update_slider(value);

        Assert.Equal(Math.Clamp(value, 0f, 1f), _s.Hot.m_slider!.value, 5);
        Assert.Equal(percent, _s.Hot.m_value!.text);
        Assert.Equal((thumb, icons, icons), (_s.Thumb.ActiveSelf, _s.Icon3.ActiveSelf, _s.Icon4.ActiveSelf));
    }

    /// <summary>
    /// Row two: (3145728 + 1048576) / 10485760 = 40%, and the status counts the same 4MB, while the
    /// speed line counts only the 3MB of curr. Row three has 1.5MB, which the status truncates to 1
    /// and the speed line rounds to 2. Speeds below 1048576 bytes stay in kb/s, so 1048575 prints
    /// as 1024.0kb/s.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 512_000f, 10_485_760L, "0.00%", "downloading 0MB of 10MB", "500.0kb/s(0MB/10MB)")]
    [InlineData(3_145_728L, 1_048_576L, 3_145_728f, 10_485_760L, "40.00%", "downloading 4MB of 10MB", "3.0MB/s(3MB/10MB)")]
    [InlineData(1_572_864L, 0L, 1_048_575f, 4_194_304L, "37.50%", "downloading 1MB of 4MB", "1024.0kb/s(2MB/4MB)")]
    [InlineData(2_097_151L, 0L, 1_048_576f, 2_097_152L, "100.00%", "downloading 1MB of 2MB", "1.0MB/s(2MB/2MB)")]
    public void updateSlider3_shows_the_step_total_the_megabytes_and_the_speed(long curr, long tempsize, float speed, long size,
        string percent, string status, string speedLine)
    {
        _s.Hot.size = size;
        _s.Hot.tempsize = tempsize;
        _s.Hot.m_speed!.Object.SetActive(false);

        // The 1 passed as the second argument does not affect the percentage, which is taken from
        // the size field.
        _s.Hot.updateSlider3(curr, 1L, speed);

        Assert.True(_s.Hot.m_speed.Object.ActiveSelf);
        Assert.Equal(percent, _s.Hot.m_value!.text);
        Assert.Equal(status, _s.Hot.m_desc!.text);
        Assert.Equal(speedLine, _s.Hot.m_speed.text);
    }

    [Fact]
    public void updateSlider2_shows_done_over_total()
    {
        _s.Hot.updateSlider2(3L, 8L);

        Assert.Equal(0.375f, _s.Hot.slidervalue);
        Assert.Equal("37.50%", _s.Hot.m_value!.text);
    }

    [Fact]
    public void The_bar_follows_the_extracted_bytes_each_frame_until_a_web_request_takes_over()
    {
        _s.Hot.size = 1000;
        _s.Hot.tempsize = 250;
        _s.Hot.uncompress = true;
        _s.Hot.progress2[0] = 125;
        // The frame computes (250 + 125) / 1000 = 37.50%.
        _s.T.Host.RunFrame();
        Assert.Equal("37.50%", _s.Hot.m_value!.text);

        // With size at zero there is nothing to divide by, and the bar keeps its last value
        // although the extracted count moved.
        _s.Hot.size = 0;
        _s.Hot.progress2[0] = 500;
        _s.T.Host.RunFrame();
        Assert.Equal("37.50%", _s.Hot.m_value.text);
    }

    [Theory]
    [InlineData(1024f, 1f, 1f / 1024f)]
    [InlineData(3_145_728f, 3072f, 3f)]
    public void Speed_getters_convert_bytes_per_second(float bytes, float k, float m)
    {
        Assert.Equal(k, _s.Hot.GetKSpeed(bytes), 5);
        Assert.Equal(m, _s.Hot.GetMSpeed(bytes), 5);
    }

    /// <summary>
    /// 5767167 is one byte short of 5.5MB and gives 5. The negative row separates truncation from
    /// flooring, which would give -2.
    /// </summary>
    [Theory]
    [InlineData(1_048_575L, 0L)]
    [InlineData(1_048_576L, 1L)]
    [InlineData(5_767_167L, 5L)]
    [InlineData(-1_048_577L, -1L)]
    public void get_M_truncates_toward_zero(long bytes, long megabytes)
    {
        Assert.Equal(megabytes, _s.Hot.get_M(bytes));
    }

    /// <summary>
    /// The long form needs a target with a nonzero big version that differs from the installed one
    /// in the big or low number. A differing middle number alone is not enough: 76.0.5 against
    /// 76.1.5 stays short.
    /// </summary>
    [Theory]
    [InlineData("76.1.3", "76.2.5", "76.1.3 -> 76.2.5\n{c}")]
    [InlineData("76.1.3", "76.1.5", "76.1.3 -> 76.1.5\n{c}")]
    [InlineData("76.2.5", "76.2.5", "76.2.5_{c}")]
    [InlineData("76.0.5", "76.1.5", "76.0.5_{c}")]
    [InlineData("76.0.4", "76.1.5", "76.0.4 -> 76.1.5\n{c}")]
    [InlineData("76.1.5", "77.1.5", "76.1.5 -> 77.1.5\n{c}")]
    [InlineData("76.1.3", "0.0.0", "76.1.3_{c}")]
    [InlineData("76.1.3", "0.2.5", "76.1.3_{c}")]
    public void The_version_label_has_a_long_form_only_while_an_update_is_due(string installed, string target, string label)
    {
        FlowScene.SetVersion(_s.Data.localGameConfig, installed);
        FlowScene.SetVersion(_s.Data.tempGameConfig, target);
        _s.TakeRecords();
        _s.T.Host.RunFrame();

        Assert.Equal(label.Replace("{c}", _s.Data.m_channelid, StringComparison.Ordinal), _s.Hot.m_version!.text);
    }

    [Fact]
    public void The_version_label_is_rebuilt_only_when_the_installed_low_version_moves()
    {
        FlowScene.SetVersion(_s.Data.localGameConfig, "76.1.3");
        FlowScene.SetVersion(_s.Data.tempGameConfig, "76.1.5");
        _s.TakeRecords();
        _s.T.Host.RunFrame();
        // Changing only the target leaves the label stale on the next frame. Moving the installed
        // low version to 4 triggers the rebuild, which then also picks up the target's 3.
        _s.Data.tempGameConfig.lowVersion = 3;
        _s.T.Host.RunFrame();
        Assert.StartsWith("76.1.3 -> 76.1.5", _s.Hot.m_version!.text);

        _s.Data.localGameConfig.lowVersion = 4;
        _s.T.Host.RunFrame();
        Assert.Equal("76.1.4 -> 76.1.3\n" + _s.Data.m_channelid, _s.Hot.m_version.text);
    }
}
