using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Draws the kit: on the host's late-frame event every panel rebuilds what changed and the draw calls go
/// into one <see cref="RenderList"/> by render queue; the platform's draw callback then draws that list.
/// </summary>
public sealed class UIKitRenderer : IDisposable
{
    private readonly EngineHost _host;
    private bool _disposed;

    public UIKitRenderer(EngineHost host, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        _host = host;
        this.backend = backend;
        kit = UIKit.For(host);
        _host.LateFrame += OnLateFrame;
    }

    public UIKit kit { get; }

    public IRenderBackend backend { get; }

    public RenderList renderList { get; } = new();

    /// <summary>Draw calls submitted by the last late frame.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Hooks the kit into a platform's draw callback (window or offscreen); other draws may follow it.</summary>
    public static UIKitRenderer Attach(EngineHost host, IRenderPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var renderer = new UIKitRenderer(host, platform.Backend);
        platform.Draw += renderer.Draw;
        return renderer;
    }

    /// <summary>Batches and fills the render list; the host calls it once a frame after destruction.</summary>
    public void Prepare()
    {
        kit.UpdatePanels();
        renderList.Clear();
        int w = backend.Width, h = backend.Height;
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

                Texture? texture = dc.baseMaterial?.Resolve(backend);
                renderList.Add(dc.renderQueue, texture, dc.GetMesh(view), dc.baseMaterial?.blend ?? BlendMode.Alpha, dc.ScreenClip(view, w, h));
                count++;
            }
        }

        drawCalls = count;
    }

    /// <summary>Draws the prepared list into <paramref name="target"/> (the platform's draw callback).</summary>
    public void Draw(IRenderBackend target) => renderList.Draw(target);

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _host.LateFrame -= OnLateFrame;
        }
    }

    private void OnLateFrame() => Prepare();
}
