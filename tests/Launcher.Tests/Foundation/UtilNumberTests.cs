/*
 * Checks Util's conversions from loose values to numbers, its rounding, its text suffix helper,
 * its random ranges and its clock reading. xUnit creates a new instance for each test, so the
 * constructor installs the invariant culture beforehand and Dispose puts the old one back. The
 * culture matters because number parsing can depend on it, and one test switches it on purpose.
 * The time test sets the host's clock and so needs no real time.
 */
using System.Globalization;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class UtilNumberTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the culture that was in
    /// force before the constructor replaces it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public UtilNumberTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _t.Dispose();
    }

    public static TheoryData<object?, long> Integers => new()
    {
        { null, 0 },
        { 2.5, 2 },
        { 3.5, 4 },
        { -2.5f, -2 },
        { 7.49m, 7 },
        { true, 1 },
        { false, 0 },
        { "42", 42 },
        { " -17 ", -17 },
        { (byte)200, 200 },
    };

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Text is parsed as a whole number
    /// and not rounded, which is why "4.5" raises in the next test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Integers))]
    public void IntAndLongConvertAndRoundHalfToEven(object? value, long expected)
    {
        Assert.Equal((int)expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    [Fact]
    public void BadTextAndOutOfRangeValuesRaise()
    {
        Assert.Throws<FormatException>(() => Util.Int("4.5"));
        Assert.Throws<FormatException>(() => Util.Int("x"));
        // 3,000,000,000 is above the int maximum of 2,147,483,647, so Int raises for the number
        // and for the text, while Long can hold it.
        Assert.Throws<OverflowException>(() => Util.Int(3_000_000_000L));
        Assert.Throws<OverflowException>(() => Util.Int("3000000000"));
        Assert.Equal(3_000_000_000L, Util.Long("3000000000"));
        Assert.Throws<InvalidCastException>(() => Util.Int(new object()));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties at two places: 0.125 goes down to
    /// 0.12 and 0.375 up to 0.38, both ending in an even digit.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(-0.125, -0.12f)]
    [InlineData(2.5, 2.5f)]
    [InlineData(1.23456, 1.23f)]
    public void FloatRoundsToTwoPlacesHalfToEven(double value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
        Assert.Equal(expected, Util.Float(value.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void FloatOfNothingIsZero() => Assert.Equal(0f, Util.Float(null));

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("  2.25  ", 2.25f)]
    [InlineData("(3)", -3f)]
    [InlineData("4-", -4f)]
    [InlineData("1,234.5", 1234.5f)]
    [InlineData("1e3", 1000f)]
    [InlineData("\u00A45", 5f)]
    public void ConvertToFloatUsesTheInvariantFormatWhateverTheCulture(string text, float expected)
    {
        // German uses the dot as a group separator, so parsing "1.5" with the current culture
        // would give 15. The expected 1.5 therefore proves that the current culture is ignored.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");

        Assert.Equal(expected, Util.ConvertToFloat(text));
    }

    [Fact]
    public void ConvertToFloatRaisesOnJunk() => Assert.Throws<FormatException>(() => Util.ConvertToFloat("abc"));

    [Theory]
    [InlineData("role_12_345", "345")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    [InlineData("_lead", "lead")]
    [InlineData("", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void RandomStaysInItsRanges()
    {
        for (int i = 0; i < 500; i++)
        {
            int n = Util.Random(3, 6);
            float f = Util.Random(1f, 2f);
            // The integer upper bound is exclusive, so Random(3, 6) may give 3, 4 or 5. Equal
            // bounds, checked after the loop, return that bound.
            Assert.InRange(n, 3, 5);
            Assert.InRange(f, 1f, 2f);
        }

        Assert.Equal(7, Util.Random(7, 7));
    }

    [Fact]
    public void GetTimeCountsWholeMillisecondsSinceTheEpoch()
    {
        // A millisecond has 10,000 ticks, so 12,345,678 ticks are 1234.5678 ms. The expected value
        // adds 1234, so the fraction is cut off, not rounded.
        _t.Clock.UtcNow = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(12_345_678);

        Assert.Equal(1_767_225_600_000L + 1234, Util.GetTime());
    }
}
