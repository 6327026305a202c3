/*
 * Divides the screen's aspect ratio by 1.778 and, only if the result exceeds 1, stretches one
 * object and repositions two others by it.
 */
using System.Numerics;
using Engine.Hosting;

/// <summary>Fits the first scene to screens wider than 16:9, once, when it starts.</summary>
public class rofa_start : Behaviour
{
    public SceneObject? m_back;
    public SceneObject? m_wrj;
    public SceneObject? m_zelk;
    public float m_x = 1f;

    protected override void OnStart()
    {
        // 2560x1080 gives about 1.333, which becomes m_back's x scale and, with m_x at 1, puts
        // m_wrj near -11.57 and m_zelk near -11.07.
        float a = ((float)Host.Display.ScreenWidth / Host.Display.ScreenHeight) / 1.778f;
        if (a <= 1f)
        {
            return;
        }

        if (m_back is not null)
        {
            Vector3 s = m_back.Transform.LocalScale;
            m_back.Transform.LocalScale = new Vector3(a, s.Y, s.Z);
        }

        MoveX(m_wrj, (a - 1f) * m_x * -0.5f - 11.4f);
        MoveX(m_zelk, (a - 1f) * m_x - 11.4f);
    }

    private static void MoveX(SceneObject? obj, float x)
    {
        if (obj is not null)
        {
            Vector3 p = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
