using Engine.Hosting;

/// <summary>
/// Keeps the value of the control on its object in the preference store: a popup list's selection, a
/// toggle's state, a progress bar's value, or else the name of the checked toggle among its children.
/// The value comes back when the component is enabled and is saved when it changes (the checked child's
/// name when the component is disabled).
/// </summary>
public class UISavedOption : Behaviour
{
    public string keyName = "";

    private UIPopupList? mList;
    private UIToggle? mCheck;
    private UIProgressBar? mSlider;

    private string key => string.IsNullOrEmpty(keyName) ? "Plenix State: " + Object.Name : keyName;

    public void SaveSelection()
    {
        if (UIPopupList.current?.value is { } selection)
        {
            Host.Preferences.SetString(key, selection);
        }
    }

    public void SaveState()
    {
        if (UIToggle.current is { } toggle)
        {
            Host.Preferences.SetInt(key, toggle.value ? 1 : 0);
        }
    }

    public void SaveProgress()
    {
        if (UIProgressBar.current is { } bar)
        {
            Host.Preferences.SetFloat(key, bar.value);
        }
    }

    protected override void OnWake()
    {
        mList = Object.GetComponent<UIPopupList>();
        mCheck = Object.GetComponent<UIToggle>();
        mSlider = Object.GetComponent<UIProgressBar>();
    }

    protected override void OnEnabled()
    {
        if (mList is not null)
        {
            Bind(mList.onChange, nameof(SaveSelection));
            string s = Host.Preferences.GetString(key);
            if (!string.IsNullOrEmpty(s))
            {
                mList.value = s;
            }
        }
        else if (mCheck is not null)
        {
            Bind(mCheck.onChange, nameof(SaveState));
            mCheck.value = Host.Preferences.GetInt(key, mCheck.value ? 1 : 0) != 0;
        }
        else if (mSlider is not null)
        {
            Bind(mSlider.onChange, nameof(SaveProgress));
            mSlider.value = Host.Preferences.GetFloat(key, mSlider.value);
        }
        else
        {
            string s = Host.Preferences.GetString(key);
            // Nothing stored yet: the group keeps the child it has checked, as the other controls keep their value.
            if (string.IsNullOrEmpty(s))
            {
                return;
            }

            foreach (UIToggle child in Object.GetComponentsInChildren<UIToggle>(includeInactive: true))
            {
                child.value = child.Object.Name == s;
            }
        }
    }

    protected override void OnDisabled()
    {
        if (mCheck is not null)
        {
            Unbind(mCheck.onChange);
        }
        else if (mList is not null)
        {
            Unbind(mList.onChange);
        }
        else if (mSlider is not null)
        {
            Unbind(mSlider.onChange);
        }
        else
        {
            foreach (UIToggle child in Object.GetComponentsInChildren<UIToggle>(includeInactive: true))
            {
                if (child.value)
                {
                    Host.Preferences.SetString(key, child.Object.Name);
                    break;
                }
            }
        }
    }

    private void Bind(List<MethodBinding> list, string method)
    {
        if (!list.Any(b => b is not null && b.Target == this && b.MethodName == method))
        {
            list.Add(new MethodBinding(this, method));
        }
    }

    private void Unbind(List<MethodBinding> list) => list.RemoveAll(b => b is not null && b.Target == this);
}
