using System.Globalization;
using static UpdateServices;

public partial class HotUpdate
{
    internal void update_slider(float value)
    {
        if (m_slider is null)
        {
            return;
        }

        m_slider.value = value;
        if (m_value is not null)
        {
            m_value.text = string.Format(CultureInfo.CurrentCulture, "{0:f2}%", m_slider.value * 100f);
        }

        m_slider.Object.Find("thumb")?.SetActive(value > 0.1f);
        bool full = value > 0.99f;
        m_slider.Object.Find("icon/sprite3")?.SetActive(full);
        m_slider.Object.Find("icon/sprite4")?.SetActive(full);
    }

    internal void updateSlider2(long curr, long total)
    {
        // 0 of 0 (an empty archive, a warm-up of no variants) has no share to show: NaN would reach the bar.
        if (total == 0)
        {
            return;
        }

        slidervalue = (float)curr / (float)total;
        update_slider(slidervalue);
    }

    // The step's own size is the total; the caller's total is a single request's.
    internal void updateSlider3(long curr, long total, float speed)
    {
        SetSpeedLineShown(true);
        if (size != 0)
        {
            // An empty part list reports against a size of 0; the bar keeps its value, as the extraction's does.
            slidervalue = (float)(curr + tempsize) / (float)size;
            update_slider(slidervalue);
        }
        ShowStatus(FormatText("21364", get_M(size), get_M(curr + tempsize)));
        if (m_speed is not null)
        {
            m_speed.text = ByteFigures.SpeedLine(speed, curr, size);
        }
    }

    private void set_zip_progress()
    {
        if (size == 0)
        {
            return;
        }

        slidervalue = (float)(tempsize + Volatile.Read(ref progress2[0])) / (float)size;
        update_slider(slidervalue);
    }

    private void set_slider()
    {
        update_slider(slidervalue);
        if (m_velmoWebRequest is not null)
        {
            update_slider(m_velmoWebRequest.DownloadProgress);
        }
    }

    // Rebuilt only when the installed low version moves; a new target alone leaves the label as it is.
    private void UpdateVersionLabel()
    {
        GameConfig? local = localGameConfig;
        if (local is null || local.lowVersion == vernum)
        {
            return;
        }

        vernum = local.lowVersion;
        if (m_version is not null)
        {
            m_version.text = VersionLabelText(local, tempGameConfig ?? new GameConfig(), Bridge.get_channelid());
        }
    }

    internal static string VersionLabelText(GameConfig local, GameConfig target, string channelId)
    {
        CultureInfo plain = CultureInfo.InvariantCulture;
        string installed = string.Format(plain, "{0}.{1}.{2}", local.bigVersion, local.middleVersion, local.lowVersion);
        bool differs = target.bigVersion != local.bigVersion
            || (target.middleVersion >= 2 && target.middleVersion != local.middleVersion)
            || target.lowVersion != local.lowVersion;
        if (target.bigVersion != 0 && differs)
        {
            return installed + string.Format(plain, " -> {0}.{1}.{2}", target.bigVersion, target.middleVersion, target.lowVersion)
                + "\n" + channelId;
        }

        return installed + "_" + channelId;
    }

    public float GetKSpeed(float speed)
    {
        return speed / 1024f;
    }

    public float GetMSpeed(float speed)
    {
        return speed / 1024f / 1024f;
    }

    public long get_M(long size)
    {
        return ByteFigures.WholeMegabytes(size);
    }
}
