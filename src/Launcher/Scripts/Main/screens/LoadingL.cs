using System.Collections;
using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;

/// <summary>
/// Loading screen: each enable loads "game_main" in the background and fills its bar no faster than once a
/// second, then runs the completion action once.
/// </summary>
public class LoadingL : Behaviour
{
    public SceneObject? m_progress_bar;
    public UILabel? m_flag;
    public UILabel? m_discrible;
    public bool m_add;
    private float m_progress;
    private SceneLoadOperation? m_async;
    public Action? m_action;
    public UITexture? m_texture;
    public int m_index;
    public ResourcesManagerL? ResManager;

    protected override void OnEnabled()
    {
        m_progress = 0f;
        m_async = null;
        SetBar(0f);
        if (m_discrible is not null)
        {
            m_discrible.text = "";
        }

        m_index += 1;
        load();
    }

    public void load()
    {
        SetBar(0f);
        m_progress = 0f;
        m_async = Host.Scenes.LoadSceneInBackground("game_main", m_add);
        StartRoutine(WaitForLoad(m_async));
    }

    protected override void OnFrame()
    {
        if (m_async is null)
        {
            return;
        }

        m_progress = Math.Min(m_async.Progress, m_progress + Host.Time.DeltaTime);
        SetBar(m_progress);
        if (m_progress_bar?.Find("value")?.GetComponent<UILabel>() is { } label)
        {
            label.text = string.Format(CultureInfo.CurrentCulture, "{0:f2}%", m_progress * 100f);
        }

        if (m_async.IsDone && m_progress >= 1f)
        {
            // Complete: the handle goes, so an action set from now on waits for the next load.
            m_async = null;
            if (m_action is { } action)
            {
                action();
                m_action = null;
            }
        }
    }

    private static IEnumerator WaitForLoad(SceneLoadOperation operation)
    {
        yield return operation;
    }

    private void SetBar(float value)
    {
        if (m_progress_bar?.GetComponent<UIProgressBar>() is { } bar)
        {
            bar.value = value;
        }
    }
}
