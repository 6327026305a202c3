using Engine.Hosting;

/// <summary>
/// A control that opens a list of texts and keeps the one chosen. While the list is open, <see cref="current"/>
/// names it and <see cref="source"/> the control that opened it; change callbacks run with <see cref="current"/>
/// naming the list whose value changed.
/// </summary>
public class UIPopupList : UIWidgetContainer
{
    /// <summary>The open list, or the list whose change callbacks are running.</summary>
    public static UIPopupList? current;

    /// <summary>The open list's own object of items; null while no list is open.</summary>
    protected static SceneObject? mChild;

    public List<string> items = new();

    public List<MethodBinding> onChange = new();

    /// <summary>The object the list was opened from.</summary>
    [NonSerialized]
    public SceneObject? source;

    public string? mSelectedItem;

    public static bool isOpen => current is not null && SceneObject.IsLive(mChild);

    public string? value
    {
        get => mSelectedItem;
        set
        {
            if (mSelectedItem == value)
            {
                return;
            }

            mSelectedItem = value;
            if (value is not null)
            {
                RunCallbacks();
            }
        }
    }

    /// <summary>Opens the list under this control, from the selected object (else this one).</summary>
    public void Show()
    {
        if (isOpen)
        {
            current!.Close();
        }

        source = UICamera.selectedObject ?? Object;
        mChild = new SceneObject("Drop-down List");
        mChild.Transform.SetParent(Transform, keepWorldPosition: false);
        current = this;
    }

    public void Close()
    {
        if (current == this)
        {
            SceneObject.Destroy(mChild);
            mChild = null;
            current = null;
        }
    }

    /// <summary>Clears the class-wide state, as at process start.</summary>
    public static void ResetStatics()
    {
        current = null;
        mChild = null;
    }

    protected override void OnDisabled() => Close();

    private void RunCallbacks()
    {
        UIPopupList? before = current;
        current = this;
        try
        {
            foreach (MethodBinding b in onChange.ToArray())
            {
                if (b is not null && b.IsValid)
                {
                    b.Invoke();
                }
            }
        }
        finally
        {
            current = before;
        }
    }
}
