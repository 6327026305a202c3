using System.Numerics;
using Engine.Hosting;

public partial class UICamera
{
    /// <summary>The topmost object with an enabled box collider under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        UIView view = this.view;
        if (!view.isVisible || !view.Contains(screen))
        {
            return null;
        }

        Vector3 world = view.ScreenToWorld(screen);
        SceneObject? best = null;
        (int Panel, int Widget) bestDepth = (int.MinValue, int.MinValue);
        foreach (Engine.Scenes.Scene scene in Host.Scenes.SearchOrder())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                foreach (BoxCollider box in root.GetComponentsInChildren<BoxCollider>())
                {
                    if (!box.Enabled || !box.ContainsLocal(box.Transform.InverseTransformPoint(world)))
                    {
                        continue;
                    }

                    UIPanel? panel = box.Object.GetComponentInParent<UIPanel>();
                    if (!IsVisibleThroughPanels(panel, world))
                    {
                        continue;
                    }

                    (int, int) depth = (panel?.depth ?? 0, RaycastDepth(box.Object));
                    // Later objects win ties: they are drawn over earlier ones of the same depth.
                    if (best is null || depth.CompareTo(bestDepth) >= 0)
                    {
                        best = box.Object;
                        bestDepth = depth;
                    }
                }
            }
        }

        return best;
    }

    /// <summary>Whether a point is drawn at all: inside every clipping panel from the collider's own outwards.</summary>
    private static bool IsVisibleThroughPanels(UIPanel? panel, Vector3 world)
    {
        for (UIPanel? p = panel; p is not null; p = p.parentPanel)
        {
            if (!p.IsVisible(world))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The depth a collider is hit at: its own widget's, else the lowest of the widgets below it.</summary>
    private static int RaycastDepth(SceneObject go)
    {
        UIWidget? own = go.GetComponent<UIWidget>();
        if (own is not null)
        {
            return own.depth;
        }

        List<UIWidget> below = go.GetComponentsInChildren<UIWidget>();
        return below.Count == 0 ? int.MinValue + 1 : below.Min(w => w.depth);
    }
}
