/*
 * Holds a label's settings and tracks when its text must be laid out or drawn again. Setters that
 * affect line breaks or size request a new layout, while purely visual ones only mark the widget
 * as changed. Layout is mostly lazy: reading processedText runs ProcessText when the flag is set
 * or the widget's size differs from that of the last layout. Setting text or fontSize lays out at
 * once. A font rebuild is noticed through its version number in CheckForRefill.
 */
using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Text drawn with a dynamic font: wrapped to the widget's width and, by <see cref="overflowMethod"/>,
/// shrunk, clamped or grown to fit; colour codes, shadow or outline and a vertical gradient.
/// </summary>
public partial class UILabel : UIWidget
{
    /// <summary>
    /// Chooses the branch in ProcessText; ShrinkContent is handled by its default case.
    /// </summary>
    public enum Overflow
    {
        ShrinkContent,
        ClampContent,
        ResizeFreely,
        ResizeHeight,
    }

    /// <summary>
    /// Sets how many offset copies are drawn behind each glyph: none, 1, 4 or 8.
    /// </summary>
    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    public enum Alignment
    {
        /// <summary>
        /// Follows the pivot: left at X 0, right at X 1, centred in between.
        /// </summary>
        Automatic,
        Left,
        Center,
        Right,
        Justified,
    }

    /// <summary>
    /// These fields back the properties below. Writing one directly skips the change marking, so
    /// call MarkAsChangedAndProcess afterwards.
    /// </summary>
    public UIFont? mFont;
    public string mText = "";
    public int mFontSize = 20;
    public Overflow mOverflow = Overflow.ShrinkContent;
    public Alignment mAlignment = Alignment.Automatic;
    public Effect mEffectStyle = Effect.None;
    public Color mEffectColor = Color.Black;
    /// <summary>
    /// A positive Y moves a shadow down, so (1, 1) puts it one unit right and one below.
    /// </summary>
    public Vector2 mEffectDistance = Vector2.One;
    public bool mApplyGradient;
    public Color mGradientTop = Color.White;
    public Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    public bool mEncoding = true;
    /// <summary>
    /// 0 sets no limit of its own; shrinking and clamping still limit the lines by height.
    /// </summary>
    public int mMaxLineCount;
    public int mSpacingX;
    public int mSpacingY;

    /// <summary>
    /// Starts true so that the first read of processedText lays the text out.
    /// </summary>
    private bool mShouldBeProcessed = true;
    private string mProcessedText = "";
    /// <summary>
    /// Size of the widget at the last layout; -1 stands for none yet.
    /// </summary>
    private int mLastWidth = -1;
    private int mLastHeight = -1;
    /// <summary>
    /// Written by ProcessText, so it is current only after processedText has been read.
    /// </summary>
    private int mFinalFontSize;
    /// <summary>
    /// Font version last seen by a fill or by CheckForRefill.
    /// </summary>
    private int mFontVersion;

    public UILabel()
    {
        mPivot = Pivot.Center;
    }

    /// <summary>How many times the text was laid out (wrapped, shrunk, clamped).</summary>
    public int processCount { get; private set; }

    public UIFont? font
    {
        get => mFont;
        set
        {
            if (mFont != value)
            {
                mFont = value;
                RequestProcessing();
            }
        }
    }

    public string text
    {
        get => mText;
        set
        {
            if (mText == value)
            {
                return;
            }

            if (string.IsNullOrEmpty(value))
            {
                // Null counts as empty, so assigning null to an empty label changes nothing.
                if (string.IsNullOrEmpty(mText))
                {
                    return;
                }

                mText = "";
            }
            else
            {
                mText = value;
            }

            MarkAsChanged();
            // Laid out at once because a resizing overflow method can change the widget's size,
            // which must be settled before the collider is fitted to it.
            ProcessText();
            ResizeCollider();
        }
    }

    public int fontSize
    {
        get => mFontSize;
        set
        {
            // Clamped before the comparison, so setting 300 on a label already at 256 does
            // nothing.
            value = Math.Clamp(value, 1, 256);
            if (mFontSize != value)
            {
                mFontSize = value;
                RequestProcessing();
                ProcessText();
            }
        }
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set
        {
            if (mOverflow != value)
            {
                mOverflow = value;
                RequestProcessing();
            }
        }
    }

    public Alignment alignment
    {
        get => mAlignment;
        // Alignment only shifts finished lines, so a refill is enough and the layout is kept.
        set => SetAndRedraw(ref mAlignment, value);
    }

    public Effect effectStyle
    {
        get => mEffectStyle;
        set => SetAndRedraw(ref mEffectStyle, value);
    }

    public Color effectColor
    {
        get => mEffectColor;
        set => SetAndRedraw(ref mEffectColor, value);
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set => SetAndRedraw(ref mEffectDistance, value);
    }

    public bool applyGradient
    {
        get => mApplyGradient;
        set => SetAndRedraw(ref mApplyGradient, value);
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set => SetAndRedraw(ref mGradientTop, value);
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set => SetAndRedraw(ref mGradientBottom, value);
    }

    public bool supportEncoding
    {
        get => mEncoding;
        set
        {
            if (mEncoding != value)
            {
                mEncoding = value;
                // Without encoding the codes are ordinary characters that take up width, so lines
                // may break elsewhere.
                RequestProcessing();
            }
        }
    }

    public int maxLineCount
    {
        get => mMaxLineCount;
        set
        {
            if (mMaxLineCount != value)
            {
                // Negative counts are stored as 0, meaning no limit.
                mMaxLineCount = Math.Max(0, value);
                RequestProcessing();
            }
        }
    }

    public int spacingX
    {
        get => mSpacingX;
        set
        {
            if (mSpacingX != value)
            {
                mSpacingX = value;
                RequestProcessing();
            }
        }
    }

    public int spacingY
    {
        get => mSpacingY;
        set
        {
            if (mSpacingY != value)
            {
                mSpacingY = value;
                // Line spacing changes how many lines fit the height, and with it the size that
                // shrinking settles on.
                RequestProcessing();
            }
        }
    }

    /// <summary>The text as drawn: wrapped to the width and, under <see cref="Overflow.ClampContent"/>, cut to what fits.</summary>
    public string processedText
    {
        get
        {
            // Comparing sizes catches a resize made outside this class, which does not set the
            // flag.
            if (mLastWidth != mWidth || mLastHeight != mHeight || mShouldBeProcessed)
            {
                ProcessText();
            }

            return mProcessedText;
        }
    }

    /// <summary>The font size the text is drawn at after shrinking.</summary>
    public int finalFontSize
    {
        get
        {
            // Read for its side effect: a stale layout is redone before the size is returned.
            _ = processedText;
            return mFinalFontSize;
        }
    }

    /// <summary>Width and height of the processed text at the final size.</summary>
    public Vector2 printedSize { get; private set; }

    public override UIMaterial? material
    {
        // There is no single material, because glyphs may lie on several pages; each run in the
        // geometry names its own.
        get => null;
        set => throw new NotSupportedException("A label draws with its font's glyph pages");
    }

    public override bool hasGeometry => mFont is not null && mText.Length > 0;

    /// <summary>Marks the text for laying out again and the label for refilling.</summary>
    public void MarkAsChangedAndProcess()
    {
        RequestProcessing();
    }

    protected override bool CheckForRefill()
    {
        // Rebuild drops the glyphs and raises the version. Storing the new number makes this
        // report each rebuild once, and the flag has the text laid out again before it is filled.
        if (mFont is not null && mFont.version != mFontVersion)
        {
            mFontVersion = mFont.version;
            mShouldBeProcessed = true;
            return true;
        }

        return false;
    }

    private void RequestProcessing()
    {
        // Only marks; the layout itself waits for the next read of processedText.
        mShouldBeProcessed = true;
        MarkAsChanged();
    }

    /// <summary>
    /// For settings that leave line breaks alone. The field is passed by reference so that an equal
    /// value costs no redraw.
    /// </summary>
    private void SetAndRedraw<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkAsChanged();
        }
    }
}
