using System.Numerics;
using Engine.Hosting;

/// <summary>Scales the object's transform between two local scales.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    /// <summary>Asks the enclosing layout to follow the size; the kit has no table layout, so it is kept as a setting.</summary>
    public bool updateTable;

    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    public static TweenScale? Begin(SceneObject go, float duration, Vector3 scale)
    {
        TweenScale? comp = Begin<TweenScale>(go, duration);
        if (comp is null)
        {
            return null;
        }

        comp.from = comp.value;
        comp.to = scale;
        comp.FinishIfInstant();

        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;
}
