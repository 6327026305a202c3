using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Lays its direct children out in cells, line by line, optionally sorted; widens its lines on wide
/// screens, alternates row backgrounds and keeps itself inside its panel when asked. It lays out once
/// when it starts and whenever asked, and stays disabled in between.
/// </summary>
public partial class UIGrid : UIWidgetContainer
{
    public enum Arrangement
    {
        Horizontal,
        Vertical,
        CellSnap,
    }

    public enum Sorting
    {
        None,
        Alphabetic,
        Horizontal,
        Vertical,
        Custom,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;

    /// <summary>Cells per line; 0 for unlimited.</summary>
    public int maxPerLine;

    /// <summary>The cells per line in force for the last layout.</summary>
    public int tempmaxline;

    public bool adaptation;
    public bool isMatch;
    public bool isChildBackGround;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public float clipWidth = 1f;
    public float clipHeight = 1f;
    public bool animateSmoothly;
    public bool hideInactive;
    public bool keepWithinPanel;
    public Action? onReposition;
    public Comparison<Transform>? onCustomSort;

    /// <summary>An older flag: set, it turns on alphabetic sorting at the next layout.</summary>
    [SceneField]
    private bool sorted;

    [NonSerialized]
    protected bool mReposition;

    [NonSerialized]
    protected UIPanel? mPanel;

    [NonSerialized]
    protected bool mInitDone;

    /// <summary>Writing true lays the grid out in the next frame.</summary>
    public bool repositionNow
    {
        set
        {
            if (value)
            {
                mReposition = true;
                Enabled = true;
            }
        }
    }

    /// <summary>The children in layout order: inactive ones left out with <see cref="hideInactive"/>, then sorted.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (Transform child in Transform.Children)
        {
            // The child's own flag: a grid laid out while its own object is inactive keeps every shown child.
            if (!hideInactive || child.Object.ActiveSelf)
            {
                list.Add(child);
            }
        }

        if (sorting == Sorting.None || arrangement == Arrangement.CellSnap)
        {
            return list;
        }

        switch (sorting)
        {
            case Sorting.Alphabetic:
                return list.OrderBy(t => t.Object.Name, StringComparer.Ordinal).ToList();
            case Sorting.Horizontal:
                return list.OrderBy(t => t.LocalPosition.X).ToList();
            case Sorting.Vertical:
                // Top first: y grows upwards.
                return list.OrderByDescending(t => t.LocalPosition.Y).ToList();
            default:
                if (onCustomSort is not null)
                {
                    StableSort(list, onCustomSort);
                }
                else
                {
                    Sort(list);
                }

                return list;
        }
    }

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        if (!mInitDone)
        {
            Init();
        }

        if (sorted)
        {
            sorted = false;
            if (sorting == Sorting.None)
            {
                sorting = Sorting.Alphabetic;
            }
        }

        List<Transform> list = GetChildList();
        ResetPosition(list);
        if (isChildBackGround)
        {
            for (int i = 0; i < list.Count; i++)
            {
                UISprite? sprite = list[i].Object.GetComponent<UISprite>();
                if (sprite is not null)
                {
                    sprite.spriteName = i % 2 == 0 ? "phtyys_004" : "phtyys_004a";
                }
            }
        }

        if (keepWithinPanel && Object.ActiveInHierarchy)
        {
            ConstrainWithinPanel();
        }

        onReposition?.Invoke();
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = Object.GetComponentInParent<UIPanel>();
    }

    /// <summary>The order of <see cref="Sorting.Custom"/> without a comparison; none by default.</summary>
    protected virtual void Sort(List<Transform> list)
    {
    }

    protected override void OnStart()
    {
        if (!mInitDone)
        {
            Init();
        }

        bool smooth = animateSmoothly;
        animateSmoothly = false;
        try
        {
            Reposition();
        }
        finally
        {
            animateSmoothly = smooth;
        }

        Enabled = false;
    }

    /// <summary>Enabling alone lays nothing out: only a pending request does.</summary>
    protected override void OnFrame()
    {
        if (mReposition)
        {
            Reposition();
        }

        Enabled = false;
    }

    protected override void OnEnabled()
    {
        if (isMatch && !InsideHomeBox())
        {
            ApplyHomePosition();
        }
    }

    protected override void OnDestroyed()
    {
        mPanel = null;
        mReposition = false;
    }

    private static void StableSort(List<Transform> list, Comparison<Transform> comparison)
    {
        List<Transform> sortedList = list.Select((t, i) => (t, i))
            .OrderBy(p => p, Comparer<(Transform T, int I)>.Create((a, b) =>
            {
                int c = comparison(a.T, b.T);
                return c != 0 ? c : a.I.CompareTo(b.I);
            }))
            .Select(p => p.t)
            .ToList();
        list.Clear();
        list.AddRange(sortedList);
    }
}
