using Engine.Hosting;

/// <summary>Ends a label's text with "..." when the label cuts it off.</summary>
public class UILabelPatch : Behaviour
{
    private UILabel? UILabel;
    private string value = "";

    protected override void OnWake()
    {
        UILabel = GetComponent<UILabel>();
        if (UILabel is not null)
        {
            UILabel.overflowMethod = global::UILabel.Overflow.ClampContent;
            value = UILabel.mText;
        }
    }

    public void Update()
    {
        if (UILabel is null || UILabel.mText == value)
        {
            return;
        }

        value = UILabel.mText;
        string shown = UILabel.processedText;
        if (UILabel.mText != shown && shown.Length >= 3)
        {
            UILabel.text = shown[..^2] + "...";
            // Handled once: the kit may clamp the shortened text again, and that must not shorten it further.
            value = UILabel.mText;
        }
    }

    protected override void OnFrame() => Update();
}
