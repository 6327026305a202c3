/*
 * Lays out a label's text and decides the size it is drawn at. ProcessText picks a strategy by
 * overflow method, and each one goes through Wrap, which breaks the text into lines and reports
 * whether everything fitted. Shrink repeats Wrap at falling sizes, while the resizing methods fit
 * the widget to the result through ResizeTo. The outcome stays in mProcessedText, mFinalFontSize
 * and printedSize, which the drawing code uses until the text, size or settings change.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering.Text;

public partial class UILabel
{
    private const int MinShrinkSize = 4;

    /// <summary>Lays the text out again for the current size, overflow method and font.</summary>
    public void ProcessText()
    {
        ManageColor();
        processCount++;
        // Records what this layout is valid for; processedText compares against these to decide
        // whether to lay out again.
        mShouldBeProcessed = false;
        mLastWidth = mWidth;
        mLastHeight = mHeight;
        // The size stays as set unless Shrink lowers it below.
        mFinalFontSize = mFontSize;
        if (mFont is null || mText.Length == 0)
        {
            mProcessedText = mText;
            printedSize = Vector2.Zero;
            return;
        }

        Wrapped result;
        switch (mOverflow)
        {
            case Overflow.ResizeFreely:
                // With infinite width only line feeds break lines. Rounding up keeps the widget
                // from being narrower than its text: 83.2 becomes 84.
                result = Wrap(mText, mFontSize, float.PositiveInfinity, mMaxLineCount);
                ResizeTo((int)MathF.Ceiling(result.Width), (int)MathF.Ceiling(result.Height));
                break;
            case Overflow.ResizeHeight:
                result = Wrap(mText, mFontSize, mWidth, mMaxLineCount);
                ResizeTo(mWidth, (int)MathF.Ceiling(result.Height));
                break;
            case Overflow.ClampContent:
                // Keeps the font size and drops the lines that the height has no room for.
                result = Wrap(mText, mFontSize, mWidth, LineLimit(mFontSize));
                break;
            default:
                result = Shrink();
                break;
        }

        mProcessedText = result.Text;
        printedSize = new Vector2(result.Width, result.Height);
    }

    /// <summary>Width of one line at a size, colour codes left out.</summary>
    public float MeasureLine(string line, int size)
    {
        if (mFont is null)
        {
            return 0f;
        }

        float width = 0f;
        for (int i = 0; i < line.Length;)
        {
            // Passing null skips a colour code without tracking its colour.
            if (mEncoding && UITextMarkup.ParseSymbol(line, ref i, null))
            {
                continue;
            }

            Rune r = NextRune(line, ref i);
            // Spacing follows the last glyph too, as in drawing: three advances of 10 with spacing
            // 2 measure 36.
            width += mFont.GetGlyph(r.Value, size).Advance + mSpacingX;
        }

        return width;
    }

    /// <summary>
    /// Steps down one size at a time and stops at the first where the whole text fits without
    /// splitting a word. If none does, the result for the smallest size stands, cut to its line
    /// limit.
    /// </summary>
    private Wrapped Shrink()
    {
        Wrapped result = default;
        for (int size = mFontSize; size >= MinShrinkSize; size--)
        {
            result = Wrap(mText, size, mWidth, LineLimit(size));
            mFinalFontSize = size;
            if (result.Complete && !result.Forced)
            {
                break;
            }
        }

        return result;
    }

    private int LineLimit(int size)
    {
        float lh = LineHeight(size);
        // The last line has no spacing below it, hence the added mSpacingY: at height 44, with 20
        // per line and spacing 4, 48 / 24 gives 2 lines. At least one line is allowed, however low
        // the widget.
        int fit = Math.Max(1, (int)MathF.Floor((mHeight + mSpacingY + 0.01f) / lh));
        return mMaxLineCount > 0 ? Math.Min(mMaxLineCount, fit) : fit;
    }

    private float LineHeight(int size) => mFont!.GetLineMetrics(size).LineHeight + mSpacingY;

    private void ResizeTo(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (w != mWidth || h != mHeight)
        {
            mWidth = w;
            mHeight = h;
            mChanged = true;
            panel?.SetDirty();
            onChange?.Invoke();
        }

        // Takes the new size as already laid out, so that the label's own resize does not trigger
        // another layout.
        mLastWidth = mWidth;
        mLastHeight = mHeight;
    }

    /// <summary>
    /// Breaks the text into lines no wider than <paramref name="maxWidth"/>: at spaces, around CJK
    /// characters, or inside a word too long for a line; stops after <paramref name="maxLines"/> (0: no limit).
    /// </summary>
    private Wrapped Wrap(string text, int size, float maxWidth, int maxLines)
    {
        var lines = new List<string>();
        var sb = new StringBuilder();
        // lineWidth sums the advances on the current line; breakAt is the position in sb after the
        // last space or CJK character, or -1, and widthAtBreak is the width up to there.
        float lineWidth = 0f, widthAtBreak = 0f;
        int breakAt = -1;
        bool visible = false, forced = false, complete = true;

        // Closes the current line and returns false once the line limit is reached.
        bool NewLine()
        {
            lines.Add(sb.ToString().TrimEnd(' '));
            sb.Clear();
            lineWidth = 0f;
            breakAt = -1;
            visible = false;
            return maxLines <= 0 || lines.Count < maxLines;
        }

        for (int i = 0; i < text.Length;)
        {
            int start = i;
            if (mEncoding && UITextMarkup.ParseSymbol(text, ref i, null))
            {
                // Codes stay in the output for the drawing pass but add no width.
                sb.Append(text, start, i - start);
                continue;
            }

            if (text[i] == '\r')
            {
                i++;
                continue;
            }

            if (text[i] == '\n')
            {
                i++;
                if (!NewLine())
                {
                    complete = i >= text.Length;
                    break;
                }

                continue;
            }

            Rune r = NextRune(text, ref i);
            float adv = mFont!.GetGlyph(r.Value, size).Advance + mSpacingX;
            bool space = r.Value == ' ';
            // The visible test lets a line's first glyph through even when it is wider than the
            // line, so each line makes progress.
            if (visible && lineWidth + adv > maxWidth + 0.01f)
            {
                if (space)
                {
                    if (!NewLine())
                    {
                        complete = false;
                        break;
                    }

                    continue;
                }

                if (breakAt < 0 || IsCjk(r))
                {
                    // Only a split inside a word counts as forced; Shrink rejects such a size.
                    forced |= breakAt < 0 && !IsCjk(r);
                    if (!NewLine())
                    {
                        complete = false;
                        break;
                    }
                }
                else
                {
                    // Carries the unfinished word over. With glyphs 10 wide and a limit of 60,
                    // "one two" overflows at the final "o": "one" is closed, and "tw" moves down
                    // with width 60 - 40 = 20.
                    string rest = sb.ToString(breakAt, sb.Length - breakAt);
                    float restWidth = lineWidth - widthAtBreak;
                    sb.Length = breakAt;
                    if (!NewLine())
                    {
                        complete = false;
                        break;
                    }

                    sb.Append(rest);
                    lineWidth = restWidth;
                    visible = rest.Length > 0;
                }
            }

            sb.Append(text, start, i - start);
            lineWidth += adv;
            visible = true;
            if (space || IsCjk(r))
            {
                breakAt = sb.Length;
                widthAtBreak = lineWidth;
            }
        }

        if (complete)
        {
            // The last line has no break after it, so it is added here; after a cut the remainder
            // is left out.
            lines.Add(sb.ToString().TrimEnd(' '));
        }

        float widest = 0f;
        foreach (string line in lines)
        {
            widest = MathF.Max(widest, MeasureLine(line, size));
        }

        float height = lines.Count * LineHeight(size) - mSpacingY;
        return new Wrapped(string.Join('\n', lines), widest, height, complete, forced);
    }

    private static Rune NextRune(string text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune r, out int used) != System.Buffers.OperationStatus.Done)
        {
            r = Rune.ReplacementChar;
        }

        // Moves on by 2 for a surrogate pair and by at least 1 for malformed input, so callers'
        // loops end.
        i += Math.Max(1, used);
        return r;
    }

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    private static bool IsCjk(Rune r)
    {
        int c = r.Value;
        return c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
    }

    /// <summary>
    /// Complete means the text was not cut by the line limit; Forced means a word was split.
    /// </summary>
    private readonly record struct Wrapped(string Text, float Width, float Height, bool Complete, bool Forced);
}
