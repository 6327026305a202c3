using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Draws the kit: on the host's late-frame event every panel rebuilds what changed and the draw calls go
/// into one <see cref="RenderList"/> by render queue; the host's drawing event then draws that list into the
/// attached platform. With no drawing platform attached it does nothing, so layout tests batch on their own.
/// </summary>
public sealed class UIKitRenderer
{
    internal UIKitRenderer(UIKit kit)
    {
        this.kit = kit;
        kit.host.LateFrame += Prepare;
        kit.host.Drawing += Draw;
    }

    public UIKit kit { get; }

    /// <summary>The attached platform's backend; null while the host has none that draws.</summary>
    public IRenderBackend? backend => kit.host.RenderPlatform?.Backend;

    public RenderList renderList { get; } = new();

    /// <summary>Draw calls submitted by the last late frame.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Batches and fills the render list; the host calls it once a frame after destruction.</summary>
    public void Prepare()
    {
        if (backend is not { } target)
        {
            return;
        }

        kit.UpdatePanels();
        renderList.Clear();
        int w = target.Width, h = target.Height;
        int count = 0;
        foreach (UIPanel panel in kit.SortedPanels())
        {
            UIView view = UICamera.ViewOf(panel, w, h);
            if (!view.isVisible)
            {
                continue;
            }

            foreach (UIDrawCall dc in panel.drawCalls)
            {
                if (dc.verts.Count == 0)
                {
                    continue;
                }

                Texture? texture = dc.baseMaterial?.Resolve(target);
                renderList.Add(dc.renderQueue, texture, dc.GetMesh(view), dc.baseMaterial?.blend ?? BlendMode.Alpha, dc.ScreenClip(view, w, h));
                count++;
            }
        }

        drawCalls = count;
    }

    /// <summary>Draws the prepared list into <paramref name="target"/>.</summary>
    public void Draw(IRenderBackend target) => renderList.Draw(target);
}
