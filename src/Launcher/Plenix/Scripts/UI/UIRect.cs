using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Root of the kit's laid-out elements: a rectangle in its object's space, an alpha that multiplies down
/// the tree, and the parent rectangle it sits in.
/// </summary>
public abstract class UIRect : Behaviour
{
    protected UIRect? mParent;
    protected bool mParentFound;
    protected int mAlphaFrameID = -1;
    protected bool mStarted;

    /// <summary>The final alpha computed for the frame <see cref="mAlphaFrameID"/>.</summary>
    public float finalAlpha = 1f;

    public virtual bool isAnchoredHorizontally => false;

    public virtual bool isAnchoredVertically => false;

    public virtual bool canBeAnchored => true;

    public abstract float alpha { get; set; }

    public abstract float CalculateFinalAlpha(int frameID);

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] localCorners { get; }

    public abstract Vector3[] worldCorners { get; }

    /// <summary>The nearest rectangle above this one, found once per parent change.</summary>
    public UIRect? parent
    {
        get
        {
            if (!mParentFound)
            {
                mParentFound = true;
                mParent = null;
                for (Transform? t = IsAlive ? Transform.Parent : null; t is not null; t = t.Parent)
                {
                    UIRect? r = t.Object.GetComponent<UIRect>();
                    if (r is not null)
                    {
                        mParent = r;
                        break;
                    }
                }
            }

            return mParent;
        }
    }

    public UIRoot? root => IsAlive ? Object.GetComponentInParent<UIRoot>() : null;

    public Transform cachedTransform => Transform;

    /// <summary>Forces the final alpha (and children's, when asked) to be computed again.</summary>
    public virtual void Invalidate(bool includeChildren)
    {
        mAlphaFrameID = -1;
        if (includeChildren && IsAlive)
        {
            foreach (UIRect child in Object.GetComponentsInChildren<UIRect>(includeInactive: true))
            {
                if (child != this)
                {
                    child.Invalidate(false);
                }
            }
        }
    }

    /// <summary>Midpoints of the left, top, right and bottom edges, in <paramref name="relativeTo"/>'s space (world when null).</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        Vector3[] c = worldCorners;
        var sides = new[]
        {
            Vector3.Lerp(c[0], c[1], 0.5f),
            Vector3.Lerp(c[1], c[2], 0.5f),
            Vector3.Lerp(c[2], c[3], 0.5f),
            Vector3.Lerp(c[3], c[0], 0.5f),
        };
        if (relativeTo is not null)
        {
            for (int i = 0; i < 4; i++)
            {
                sides[i] = relativeTo.InverseTransformPoint(sides[i]);
            }
        }

        return sides;
    }

    /// <summary>Called when the object moved under another parent: forget the cached parent rectangle.</summary>
    public virtual void ParentHasChanged()
    {
        mParentFound = false;
        Invalidate(false);
    }

    public abstract void SetRect(float x, float y, float width, float height);

    protected override void OnEnabled()
    {
        mParentFound = false;
        OnInit();
    }

    protected virtual void OnInit()
    {
        mParentFound = false;
    }

    protected override void OnDisabled()
    {
        mParentFound = false;
    }

    protected override void OnWake()
    {
        mParentFound = false;
    }

    protected abstract void OnAnchor();

    protected override void OnStart()
    {
        mStarted = true;
    }

    protected override void OnFrame() => OnUpdate();

    protected virtual void OnUpdate()
    {
    }
}
