using Engine.Hosting;

/// <summary>The waiting spinner: its effect shows only once a wait has lasted a while, or at once when asked.</summary>
public class wait : Behaviour
{
    private const float ShowAfter = 3f;
    private const float ShowUntil = 5f;

    public float m_wait;
    public SceneObject? m_effect;
    public bool iswait;

    protected override void OnEnabled()
    {
        m_wait = 0f;
        m_effect?.SetActive(false);
    }

    protected override void OnFrame()
    {
        m_wait += Host.Time.DeltaTime;
        if (m_wait == 0f)
        {
            return;
        }

        if ((m_wait >= ShowAfter && m_wait < ShowUntil) || iswait)
        {
            m_effect?.SetActive(true);
        }
    }
}
