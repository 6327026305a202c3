using Engine.Hosting;

/// <summary>
/// A text field: it holds its value and shows it through its label. When it wakes, the value is taken as a
/// text id and replaced by its text. It does not take typing.
/// </summary>
public class UIInput : Behaviour
{
    public UILabel? label;

    public string mValue = "";

    public string value
    {
        get => mValue;
        set
        {
            value ??= "";
            if (mValue != value)
            {
                mValue = value;
                Show();
            }
        }
    }

    protected override void OnWake()
    {
        Component? tables = UIGameModule.FindTextComponent(Host, out SceneObject? root);
        if (root is not null && tables is not null && UIGameModule.TryCall(tables, "get_t_language", out object? result, mValue ?? ""))
        {
            mValue = result as string ?? "";
        }
    }

    protected override void OnStart() => Show();

    private void Show()
    {
        if (Component.IsLive(label))
        {
            label!.text = mValue;
        }
    }
}
