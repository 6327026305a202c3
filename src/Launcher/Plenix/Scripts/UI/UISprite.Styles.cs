using System.Numerics;
using Engine.Hosting;

public partial class UISprite
{
    private static readonly Color GreyCaption = new(0xc4 / 255f, 0xc4 / 255f, 0xc4 / 255f, 1f);
    private static readonly Color GreyCaptionEffect = new(0x37 / 255f, 0x37 / 255f, 0x37 / 255f, 1f);

    /// <summary>The sprite's own name, captured by the first <see cref="set_enable"/>.</summary>
    public string realName = "";

    public Color realColor;
    public Color realEffectColor;
    public bool applyGradient;

    /// <summary>The scale accumulated from the badge up to the UI camera.</summary>
    public Vector3 m_scale = Vector3.One;

    /// <summary>The caption: the label on the first child, if any.</summary>
    private UILabel? caption => IsAlive && Transform.Children.Count > 0 ? Transform.Children[0].Object.GetComponent<UILabel>() : null;

    /// <summary>Button sprites style the labels they carry; the top-bar button fixes its collider.</summary>
    public void SetColor()
    {
        if (!IsAlive)
        {
            return;
        }

        bool gold = mSpriteName == "tyan_jin", blue = mSpriteName == "tyan_lan";
        if (gold || blue || mSpriteName == "tyan_ft")
        {
            type = Type.Sliced;
            if (Transform.Children.Count > 0)
            {
                foreach (UILabel label in Transform.Children[0].Object.GetComponentsInChildren<UILabel>())
                {
                    label.fontSize = 20;
                    if (gold || blue)
                    {
                        UILabel.TryParseHtmlColor(gold ? "#fef3d1" : "#bcf2fe", out Color c);
                        UILabel.TryParseHtmlColor(gold ? "#855b00" : "#0e5f86", out Color e);
                        label.color = c;
                        label.effectColor = e;
                    }
                }
            }
        }

        if (mSpriteName == "ty_new_topzyt_fhbutton1" && Object.GetComponent<BoxCollider>() is { } box)
        {
            box.size = new Vector3(120f, 58f, box.size.Z);
        }
    }

    /// <summary>
    /// Multiplies the local scales from <paramref name="root"/> up into <see cref="m_scale"/>; true when the walk
    /// reached the UI camera, false when it ran out of parents.
    /// </summary>
    public bool get_scale(Transform root)
    {
        for (Transform? t = root; t is not null; t = t.Parent)
        {
            m_scale *= t.LocalScale;
            if (t.Object.GetComponent<UICamera>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Greys the button out (false) or restores it (true); without <paramref name="canClick"/> its collider follows.</summary>
    public void set_enable(bool b, bool canClick)
    {
        if (!canClick && Object.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = b;
        }

        UILabel? label = caption;
        if (string.IsNullOrEmpty(realName))
        {
            realName = mSpriteName;
            if (label is not null)
            {
                realColor = label.color;
                realEffectColor = label.effectColor;
                applyGradient = label.applyGradient;
            }
        }

        if (b)
        {
            spriteName = realName;
            if (label is not null)
            {
                label.color = realColor;
                label.effectColor = realEffectColor;
                label.applyGradient = applyGradient;
            }
        }
        else
        {
            spriteName = GreyName(realName);
            if (label is not null)
            {
                label.color = GreyCaption;
                label.effectColor = GreyCaptionEffect;
                label.effectStyle = UILabel.Effect.Outline;
                label.applyGradient = false;
            }
        }

        foreach (Transform child in Transform.Children)
        {
            if (child.Object.Name == "mask_0")
            {
                child.Object.SetActive(b);
                break;
            }
        }
    }

    /// <summary>Every occurrence of the name's last "_" part becomes "ft" ("tyan_lan" is "tyan_ft").</summary>
    internal static string GreyName(string name)
    {
        string last = name.Split('_')[^1];

        // A name ending in "_" has no last part to swap; it is kept rather than guessed at.
        return last.Length == 0 ? name : name.Replace(last, "ft", StringComparison.Ordinal);
    }

    protected override void OnInit()
    {
        SetColor();
        base.OnInit();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (mSpriteName is "ty_js_iconred" or "nzjm_reui_009a")
        {
            FitBadge();
        }
    }

    /// <summary>A badge keeps its size under the UI camera whatever its parents' scale.</summary>
    private void FitBadge()
    {
        m_scale = Vector3.One;
        if (get_scale(Transform))
        {
            pivot = Pivot.BottomLeft;
            Transform.LocalScale /= m_scale;
        }

        keepAspectRatio = AspectRatioSource.Free;
        height = 32;
        width = 28;
        foreach (Component c in Object.Components)
        {
            if (c is TweenScale or TweenAlpha)
            {
                ((Behaviour)c).Enabled = false;
            }
        }
    }
}
