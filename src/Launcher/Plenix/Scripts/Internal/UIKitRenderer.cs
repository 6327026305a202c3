using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Draws the kit: when the host collects the frame's draws every panel rebuilds what changed and the draw
/// calls go into the host's one <see cref="RenderList"/> by render queue, where scene renderers and canvases
/// join them; the host then draws that list into the attached platform. With no drawing platform attached it
/// does nothing, so layout tests batch on their own.
/// </summary>
public sealed class UIKitRenderer
{
    internal UIKitRenderer(UIKit kit)
    {
        this.kit = kit;
        kit.host.Rendering.Collecting += Collect;
    }

    public UIKit kit { get; }

    /// <summary>The attached platform's backend; null while the host has none that draws.</summary>
    public IRenderBackend? backend => kit.host.RenderPlatform?.Backend;

    /// <summary>The host's list of the frame's draws, which the kit's draw calls join.</summary>
    public RenderList renderList => kit.host.Rendering.List;

    /// <summary>Draw calls submitted by the last late frame.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Batches and collects the frame's draws; the host calls it once a frame after destruction.</summary>
    public void Prepare() => kit.host.Rendering.Prepare();

    private void Collect(RenderList list, IRenderBackend target)
    {
        kit.UpdatePanels();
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
                list.Add(dc.renderQueue, texture, dc.GetMesh(view), dc.baseMaterial?.blend ?? BlendMode.Alpha, dc.ScreenClip(view, w, h));
                count++;
            }
        }

        drawCalls = count;
    }

    /// <summary>Draws the collected list into <paramref name="target"/>.</summary>
    public void Draw(IRenderBackend target) => renderList.Draw(target);
}
