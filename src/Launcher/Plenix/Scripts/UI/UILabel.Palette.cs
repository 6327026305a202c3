using System.Globalization;
using Engine.Hosting;

public partial class UILabel
{
    private static readonly string[] s_palette =
    [
        "", "#ffffff", "#0bdefd", "#0bdefd", "#a4deff", "#a4deff", "#78ff00", "#fe0101", "#ffd200", "#6fd1ff", "#98dcff", "#387db0", "#387db0",
    ];

    public ColorChoose mColorChoose = ColorChoose.Initail;

    /// <summary>A value kept for scenes and the game; the label itself does not use it.</summary>
    public float mOffset = 0.5f;

    public bool Language
    {
        get => mLanguage;
        set
        {
            if (mLanguage != value)
            {
                mLanguage = value;
                MarkAsChanged();
            }
        }
    }

    public float Offset
    {
        get => mOffset;
        set
        {
            if (mOffset != value)
            {
                mOffset = value;
                MarkAsChanged();
            }
        }
    }

    public string Id
    {
        get => mId;
        set
        {
            if (mId != value)
            {
                mId = value;
                MarkAsChanged();
            }
        }
    }

    public ColorChoose colorChooseMethod
    {
        get => mColorChoose;
        set
        {
            if (mColorChoose != value)
            {
                mColorChoose = value;
                RequestProcessing();
            }
        }
    }

    /// <summary>Applies the palette entry, alpha 1 included; the label's own colour stands without one.</summary>
    public void ManageColor()
    {
        int entry = (int)mColorChoose;
        if (entry >= 1 && entry < s_palette.Length && TryParseHtmlColor(s_palette[entry], out Color c))
        {
            color = c;
        }
    }

    /// <summary>A progress bar's change handler: its value as a fixed-point number with two decimals ("0.50").</summary>
    /// <remarks>Two decimals written out: some culture data gives "F" three under en-US, the launcher's culture.</remarks>
    public void SetCurrentProgress()
    {
        if (UIProgressBar.current is { } bar)
        {
            text = bar.value.ToString("F2", CultureInfo.CurrentCulture);
        }
    }

    /// <summary>A progress bar's change handler: its value as a whole percentage, halves to even ("12%" for 0.125).</summary>
    public void SetCurrentPercent()
    {
        if (UIProgressBar.current is { } bar)
        {
            float percent = bar.value * 100f;
            text = ((int)Math.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture) + "%";
        }
    }

    /// <summary>Glyphs of a dynamic font may be gone after the application was paused: draw them again.</summary>
    protected override void OnPause(bool paused)
    {
        if (!paused && mFont is not null)
        {
            Invalidate(false);
        }
    }

    /// <summary>"#rrggbb" (alpha 1) or "#rrggbbaa".</summary>
    internal static bool TryParseHtmlColor(string html, out Color color)
    {
        color = Color.White;
        if (html.Length is not (7 or 9) || html[0] != '#'
            || !uint.TryParse(html.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (html.Length == 7)
        {
            v = (v << 8) | 0xff;
        }

        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}
