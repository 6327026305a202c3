/*
 * Moves a local position towards target by one SpringStep per frame until it arrives, then
 * disables itself and invokes onFinished. Begin reuses or adds the component, so a new call
 * redirects a running spring. It also clears onFinished, so callbacks must be added after Begin
 * returns.
 */
using System.Numerics;
using Engine.Hosting;

/// <summary>Pulls its object's local position towards a target, fast at first and slower as it nears it.</summary>
public class SpringPosition : Behaviour
{
    public Vector3 target;
    public float strength = 10f;
    public bool ignoreTimeScale;

    /// <summary>Keeps the enclosing scroll view's bars in step with the moving content.</summary>
    public bool updateScrollView;

    public List<MethodBinding> onFinished = new();

    private UIScrollView? _scrollView;

    public static SpringPosition? Begin(SceneObject go, Vector3 pos, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        SpringPosition? sp = go.GetComponent<SpringPosition>() ?? go.AddComponent<SpringPosition>();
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

    protected override void OnStart()
    {
        // The lookup happens only here, so updateScrollView must be set before OnStart for the
        // bars to follow.
        if (updateScrollView)
        {
            _scrollView = Object.GetComponentInParent<UIScrollView>();
        }
    }

    protected override void OnFrame()
    {
        float dt = ignoreTimeScale ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime;
        Vector3 pos = Transform.LocalPosition;
        pos = SpringStep.Towards(pos, target, strength, dt, out bool arrived);
        Transform.LocalPosition = pos;
        if (updateScrollView)
        {
            _scrollView?.UpdateScrollbars(true);
        }

        if (arrived)
        {
            // Disabling comes before the callbacks, so one may call Begin to restart the spring;
            // the array copy keeps the loop valid when Begin clears the list.
            Enabled = false;
            foreach (MethodBinding b in onFinished.ToArray())
            {
                b?.Invoke();
            }
        }
    }
}
