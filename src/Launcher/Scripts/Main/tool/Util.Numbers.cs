using System.Globalization;
using Engine.Hosting;

public static partial class Util
{
    /// <summary>A boxed number, boolean or decimal text as an integer; fractions round half to even.</summary>
    /// <exception cref="FormatException">Text that is not a number.</exception>
    /// <exception cref="OverflowException">A value out of range.</exception>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    /// <summary>As <see cref="Int"/>, to a float rounded to 2 decimal places, half to even.</summary>
    public static float Float(object? o)
    {
        float value = Convert.ToSingle(o, CultureInfo.CurrentCulture);
        return (float)Math.Round((double)value, 2, MidpointRounding.ToEven);
    }

    /// <summary>Parses with a decimal point, allowing signs, parentheses, group separators, exponents and a currency symbol.</summary>
    public static float ConvertToFloat(string s) => float.Parse(s, NumberStyles.Any, CultureInfo.InvariantCulture);

    /// <summary>The text after the last "_"; the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid.Substring(at + 1);
    }

    public static int Random(int min, int max) => EngineHost.Current.Random.Range(min, max);

    public static float Random(float min, float max) => EngineHost.Current.Random.Range(min, max);

    /// <summary>Whole milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime()
    {
        DateTime now = EngineHost.Current.Time.UtcNow;
        return (now.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
    }
}
