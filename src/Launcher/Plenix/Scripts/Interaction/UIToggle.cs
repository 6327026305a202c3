using Engine.Hosting;

/// <summary>
/// A check box or, with a group, one option of several: checking it unchecks the group's others. Its
/// sprites fade between checked and unchecked, and its change callbacks run while <see cref="current"/> names it.
/// </summary>
public class UIToggle : UIWidgetContainer
{
    /// <summary>Every enabled toggle, in the order they were enabled.</summary>
    public static readonly List<UIToggle> list = new();

    /// <summary>The toggle whose change notification is running.</summary>
    public static UIToggle? current;

    /// <summary>0 for none; toggles sharing a group are exclusive.</summary>
    public int group;

    public UIWidget? activeSprite;
    public UIWidget? inactiveSprite;
    public bool startsActive;
    public bool instantTween;
    public bool optionCanBeNone;

    /// <summary>Unchecking an unchecked toggle still refreshes its sprites.</summary>
    public bool keepState;

    public List<MethodBinding> onChange = new();

    /// <summary>Asked before every change; a false answer keeps the state.</summary>
    public Func<bool, bool>? validator;

    public SceneObject? eventReceiver;
    public string functionName = "";

    /// <summary>An older flag; when set at start it becomes <see cref="startsActive"/>.</summary>
    public bool startsChecked;

    [NonSerialized]
    public bool mIsActive = true;
    [NonSerialized]
    public bool mStarted;

    public bool value
    {
        get => mStarted ? mIsActive : startsActive;
        set
        {
            if (!mStarted)
            {
                startsActive = value;
            }
            else if (group == 0 || value || optionCanBeNone)
            {
                Set(value);
            }
        }
    }

    /// <summary>The checked toggle of a group, or null.</summary>
    public static UIToggle? GetActiveToggle(int group) => list.FirstOrDefault(t => t.group == group && t.value);

    public void Set(bool state) => Set(state, instantTween);

    protected override void OnEnabled() => list.Add(this);

    protected override void OnDisabled() => list.Remove(this);

    protected override void OnStart()
    {
        if (startsChecked)
        {
            startsChecked = false;
            startsActive = true;
        }

        mStarted = true;
        mIsActive = !startsActive;
        Set(startsActive, instant: true);
    }

    protected virtual void OnClick()
    {
        if (Enabled)
        {
            value = !value;
        }
    }

    private void Set(bool state, bool instant)
    {
        if (validator is not null && !validator(state))
        {
            return;
        }

        if (!mStarted)
        {
            mIsActive = state;
            startsActive = state;
            SetAlpha(activeSprite, state ? 1f : 0f);
            SetAlpha(inactiveSprite, state ? 0f : 1f);
            return;
        }

        if (mIsActive == state)
        {
            if (!state && keepState)
            {
                ShowState(state, instant);
            }

            return;
        }

        if (group != 0 && state)
        {
            for (int i = 0, count = list.Count; i < count;)
            {
                UIToggle other = list[i];
                if (other != this && other.group == group)
                {
                    other.Set(false);
                }

                if (list.Count != count)
                {
                    count = list.Count;
                    i = 0;
                }
                else
                {
                    i++;
                }
            }
        }

        mIsActive = state;
        ShowState(state, instant);
        if (current is null)
        {
            UIToggle? previous = current;
            current = this;
            try
            {
                if (onChange.Any(b => b is not null && b.IsValid))
                {
                    foreach (MethodBinding b in onChange.ToArray())
                    {
                        b?.Invoke();
                    }
                }
                else if (SceneObject.IsLive(eventReceiver) && !string.IsNullOrEmpty(functionName))
                {
                    eventReceiver!.SendMessage(functionName, mIsActive, requireReceiver: false);
                }
            }
            finally
            {
                current = previous;
            }
        }

        // Animator playback of the checked state would follow here; the kit's objects carry none.
    }

    private void ShowState(bool state, bool instant)
    {
        bool atOnce = instant || !IsActiveAndEnabled;
        Fade(activeSprite, state ? 1f : 0.01f, atOnce);
        Fade(inactiveSprite, state ? 0.01f : 1f, atOnce);
    }

    private static void Fade(UIWidget? w, float alpha, bool atOnce)
    {
        if (w is null || !w.IsAlive)
        {
            return;
        }

        if (atOnce)
        {
            w.alpha = alpha;
        }
        else
        {
            TweenAlpha.Begin(w.Object, 0.15f, alpha, 0f);
        }
    }

    private static void SetAlpha(UIWidget? w, float alpha)
    {
        if (w is not null)
        {
            w.alpha = alpha;
        }
    }
}
