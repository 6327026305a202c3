/// <summary>A curve through keys with tangents, evaluated piecewise as cubic Hermite segments.</summary>
public sealed class TweenCurve
{
    public readonly record struct Key(float time, float value, float inTangent, float outTangent);

    public TweenCurve(params Key[] keys)
    {
        // Evaluate relies on ascending times; the sort is stable, so keys sharing a time keep the
        // order they were passed in.
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Key[] keys { get; }

    /// <summary>From (0, 0) leaving with slope 1 to (1, 1) arriving with slope 1: the identity on 0..1.</summary>
    public static TweenCurve Default() => new(new Key(0f, 0f, 0f, 1f), new Key(1f, 1f, 1f, 0f));

    public float Evaluate(float t)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (t <= keys[0].time)
        {
            return keys[0].value;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            Key a = keys[i - 1], b = keys[i];
            // The first key at or after t ends the segment; t beyond the last key falls through to
            // its value.
            if (t <= b.time)
            {
                float span = b.time - a.time;
                if (span <= 0f)
                {
                    return b.value;
                }

                // Tangents are slopes per unit of time, so they are scaled by span to suit s,
                // which runs 0 to 1. For Default at t = 0.5 the terms are 0 + 0.125 + 0.5 - 0.125
                // = 0.5.
                float s = (t - a.time) / span, s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * span * a.outTangent
                    + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * span * b.inTangent;
            }
        }

        return keys[^1].value;
    }
}
