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
            // The clip region lies in the panel's own space, so a scaled panel moves it by less.
            Vector3 s = Transform.LocalScale;
            Vector2 co = _panel.clipOffset;
            _panel.clipOffset = new Vector2(co.X - offset.X / NonZero(s.X), co.Y - offset.Y / NonZero(s.Y));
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

    private static float NonZero(float v) => v == 0f ? 1f : v;
}
