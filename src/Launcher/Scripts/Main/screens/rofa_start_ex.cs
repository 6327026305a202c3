using Engine.Hosting;

/// <summary>Chooses the first scene's artwork for the content-restricted mode or the other.</summary>
public class rofa_start_ex : Behaviour
{
    public SceneObject? m_hx;
    public SceneObject? m_girl;

    protected override void OnStart()
    {
        MtaK4vL bridge = MtaK4vL._instance ?? throw new InvalidOperationException("the device bridge has not woken");
        m_hx?.SetActive(bridge.isHeXie());
        m_girl?.SetActive(!bridge.isHeXie());
    }
}
