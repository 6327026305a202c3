using Engine.Hosting;

public partial class UILabel
{
    /// <summary>The text id shown when the label wakes; empty for none.</summary>
    public string mId = "";

    /// <summary>Translate <see cref="mId"/> when the label wakes.</summary>
    public bool mLanguage;

    protected override void OnWake()
    {
        base.OnWake();
        Translate();
    }

    /// <summary>Replaces the text by the text of its id, through the game's tables or else the launcher's.</summary>
    private void Translate()
    {
        if (!mLanguage || string.IsNullOrEmpty(mId) || !Host.Environment.IsPlaying)
        {
            return;
        }

        Component? tables = UIGameModule.FindTextComponent(Host, out SceneObject? root);
        if (root is null)
        {
            return;
        }

        if (tables is null)
        {
            Host.Log.Error("get ConfigManager" + root.Name);
            return;
        }

        if (UIGameModule.TryCall(tables, "get_t_language", out object? result, mId))
        {
            text = result as string ?? "";
        }
    }
}
