using System.Globalization;
using Engine.Hosting;

/// <summary>Colour codes inside label text: [rrggbb] or [rrggbbaa] starts a colour, [-] returns to the previous one.</summary>
public static class UITextMarkup
{
    /// <summary>
    /// When a code starts at <paramref name="index"/>, moves past it and returns true; <paramref name="colors"/>
    /// (when given) gets the colour pushed or popped. Anything else in brackets is plain text.
    /// </summary>
    public static bool ParseSymbol(string text, ref int index, Stack<Color>? colors)
    {
        if (index >= text.Length || text[index] != '[')
        {
            return false;
        }

        if (index + 2 < text.Length && text[index + 1] == '-' && text[index + 2] == ']')
        {
            if (colors is not null && colors.Count > 1)
            {
                colors.Pop();
            }

            index += 3;
            return true;
        }

        foreach (int digits in stackalloc int[] { 6, 8 })
        {
            int end = index + 1 + digits;
            if (end < text.Length && text[end] == ']' && TryParseHex(text.AsSpan(index + 1, digits), out Color c))
            {
                if (colors is not null)
                {
                    Color top = colors.Count > 0 ? colors.Peek() : Color.White;
                    colors.Push(digits == 6 ? c with { A = top.A } : c);
                }

                index = end + 1;
                return true;
            }
        }

        return false;
    }

    /// <summary>The text with every colour code removed.</summary>
    public static string StripSymbols(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (ParseSymbol(text, ref i, null))
            {
                continue;
            }

            sb.Append(text[i++]);
        }

        return sb.ToString();
    }

    /// <summary>"rrggbb" or "rrggbbaa" (an optional leading '#') as a colour.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        if (hex.Length > 0 && hex[0] == '#')
        {
            hex = hex[1..];
        }

        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
