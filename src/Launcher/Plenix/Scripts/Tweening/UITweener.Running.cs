/*
 * Steps a running tween and turns its progress into an eased value. Update adds to mFactor by the
 * signed amountPerDelta, wraps or ends it by style, then passes it to Sample, which calls Ease and
 * OnUpdate. The sign of mAmountPerDelta is the direction of play. A Once run that ends is disabled
 * before Finish runs its callbacks, with the static current set to this tween meanwhile.
 */
using Engine.Hosting;

public abstract partial class UITweener
{
    /// <summary>One step of <paramref name="delta"/> seconds; the first step only records when the run starts.</summary>
    protected void Update(float delta)
    {
        double time = ignoreTimeScale ? Host.Time.UnscaledTime : Host.Time.ScaledTime;
        if (!mStarted)
        {
            // Time before the start must not count as progress; with no delay the step goes on and
            // samples the unchanged factor.
            delta = 0f;
            mStarted = true;
            mStartTime = time + delay;
        }

        if (time < mStartTime)
        {
            return;
        }

        mFactor += duration == 0f ? 1f : amountPerDelta * delta * timeScale;
        if (style == Style.Loop)
        {
            if (mFactor > 1f)
            {
                mFactor -= MathF.Floor(mFactor);
            }
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1f)
            {
                // Reflects the overshoot: 1.25 becomes 0.75, and the negated amount then leads
                // back towards 0.
                mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0f)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }

        // The comparisons are strict, so a factor of exactly 1 ends on the next moving step, and
        // Play's zero step at 0 or 1 does not end the run.
        if (style == Style.Once && (duration == 0f || mFactor > 1f || mFactor < 0f))
        {
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor, true);
            Enabled = false;
            // Keeps a run that ends inside this tween's own callbacks from starting them again.
            if (current != this)
            {
                Finish();
            }
        }
        else
        {
            Sample(mFactor, false);
        }
    }

    private void Finish()
    {
        UITweener? before = current;
        current = this;
        try
        {
            // Loops over a copy because callbacks may change onFinished; a one-shot is removed
            // before its call, so it can add itself again.
            foreach (MethodBinding b in onFinished.ToArray())
            {
                if (b is null)
                {
                    continue;
                }

                if (oneShotFinished.Remove(b))
                {
                    onFinished.Remove(b);
                }

                b.Invoke();
            }

            if (SceneObject.IsLive(eventReceiver) && !string.IsNullOrEmpty(callWhenFinished))
            {
                eventReceiver!.SendMessage(callWhenFinished, this, requireReceiver: false);
            }
        }
        finally
        {
            current = before;
        }
    }

    /// <summary>The eased value of a factor under <see cref="method"/>, <see cref="steeperCurves"/> and the curve.</summary>
    public float Ease(float factor)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        float v = method switch
        {
            Method.EaseIn => 1f - MathF.Sin(MathF.PI * 0.5f * (1f - f)),
            Method.EaseOut => MathF.Sin(MathF.PI * 0.5f * f),
            Method.EaseInOut => f - MathF.Sin(2f * MathF.PI * f) / (2f * MathF.PI),
            Method.BounceIn => BounceLogic(f),
            Method.BounceOut => 1f - BounceLogic(1f - f),
            _ => f,
        };
        if (steeperCurves)
        {
            v = method switch
            {
                Method.EaseIn => v * v,
                Method.EaseOut => 1f - (1f - v) * (1f - v),
                Method.EaseInOut => SteeperInOut(v),
                _ => v,
            };
        }

        return animationCurve is null ? v : animationCurve.Evaluate(v);
    }

    /// <summary>The bounce shape; its first arc uses 7.5685, so it peaks slightly above 1 on purpose.</summary>
    public static float BounceLogic(float v)
    {
        if (v < 0.363636f)
        {
            return 7.5685f * v * v;
        }

        if (v < 0.727272f)
        {
            // Centres the arc on its low point: 0.545454 gives 0.75, and the last arc reaches 1 at
            // v = 1.
            v -= 0.545454f;
            return 7.5625f * v * v + 0.75f;
        }

        if (v < 0.90909f)
        {
            v -= 0.818181f;
            return 7.5625f * v * v + 0.9375f;
        }

        v -= 0.9545454f;
        return 7.5625f * v * v + 0.984375f;
    }

    private static float SteeperInOut(float v)
    {
        // Maps v to -1..1 and eases out from the middle on both sides: 0.25 becomes 0.125, 0.75
        // becomes 0.875.
        float s = 2f * v - 1f;
        return MathF.Sign(s) * (1f - (1f - MathF.Abs(s)) * (1f - MathF.Abs(s))) * 0.5f + 0.5f;
    }
}
