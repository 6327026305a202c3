using System.Numerics;
using Engine.Hosting;

/// <summary>Springs a clipping panel's object to a local position, moving the clip region back by the same amount so the view follows.</summary>
public class SpringPanel : Behaviour
{
    public Vector3 target;
    public float strength = 10f;
    public List<MethodBinding> onFinished = new();

    private UIPanel? _panel;
    private UIScrollView? _scrollView;

    public static SpringPanel? Begin(SceneObject go, Vector3 pos, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        SpringPanel? sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        if (sp is null)
        {
            return null;
        }

        sp.target = pos;
        sp.strength = strength;
        sp.onFinished.Clear();
        sp.Enabled = true;
        return sp;
    }

    protected override void OnWake()
    {
        _panel = Object.GetComponent<UIPanel>();
        _scrollView = Object.GetComponent<UIScrollView>();
    }

    protected override void OnFrame() => Advance(Host.Time.UnscaledDeltaTime);

    /// <summary>One step of the spring; scroll views call it as they move.</summary>
    internal void Advance(float dt)
    {
        Vector3 before = Transform.LocalPosition;
        Vector3 after = SpringStep.Towards(before, target, strength, dt, out bool arrived);
        Transform.LocalPosition = after;
        Vector3 offset = after - before;
        if (_panel is not null)
        {
            Vector2 co = _panel.clipOffset;
            _panel.clipOffset = new Vector2(co.X - offset.X, co.Y - offset.Y);
        }

        _scrollView?.UpdateScrollbars(false);
        if (arrived)
        {
            Enabled = false;
            foreach (MethodBinding b in onFinished.ToArray())
            {
                b?.Invoke();
            }
        }
    }
}
