using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// The frame's one list of draws. The widget layer adds its draw calls while the list is collected, scene
/// renderers and canvases add theirs after, and the whole list is drawn in render-queue order, so an
/// effect's material can sit between two of the widget layer's draw calls.
/// </summary>
public sealed class SceneRendering
{
    private readonly EngineHost _host;
    private readonly List<Renderer> _renderers = new();
    private readonly List<IRenderCamera> _cameras = new();
    private readonly List<ICanvasLayer> _layers = new();
    private (int Width, int Height) _drawnSize;

    internal SceneRendering(EngineHost host)
    {
        _host = host;
        host.LateFrame += Prepare;
        host.Drawing += Draw;
    }

    /// <summary>Contributors add their draws here, first, each frame the list is collected.</summary>
    public event Action<RenderList, IRenderBackend>? Collecting;

    public RenderList List { get; } = new();

    /// <summary>
    /// Whether the list collected this frame would draw other pixels than the last frame drawn: every change of a
    /// widget's or a canvas's geometry, colour, text, clip, of a camera, of a texture's pixels or of the target's
    /// size ends up in the list. True until a frame has been drawn.
    /// </summary>
    public bool HasChanges { get; private set; } = true;

    /// <summary>Cameras in the order they were added.</summary>
    public IReadOnlyList<IRenderCamera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public void AddCamera(IRenderCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    public void RemoveCamera(IRenderCamera camera) => _cameras.Remove(camera);

    /// <summary>A layer drawn after the renderers in screen space (a canvas).</summary>
    public void AddLayer(ICanvasLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (!_layers.Contains(layer))
        {
            _layers.Add(layer);
        }
    }

    public void RemoveLayer(ICanvasLayer layer) => _layers.Remove(layer);

    /// <summary>Has the next frame drawn whatever its list holds: for a change the list cannot show (the clear colour).</summary>
    public void Invalidate()
    {
        List.ForgetDrawn();
        HasChanges = true;
    }

    /// <summary>
    /// Collects the frame's draws; with no drawing platform attached it does nothing. The host runs it after
    /// the frame's destruction.
    /// </summary>
    public void Prepare()
    {
        if (_host.RenderPlatform?.Backend is not { } backend)
        {
            HasChanges = true;
            return;
        }

        List.Clear();
        if (Collecting is { } handlers)
        {
            foreach (Delegate d in handlers.GetInvocationList())
            {
                ((Action<RenderList, IRenderBackend>)d)(List, backend);
            }
        }

        foreach (Renderer renderer in _renderers.ToArray())
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            IRenderCamera? own = CameraAbove(renderer.Object);
            if (own is not null)
            {
                Render(renderer, own, backend);
                continue;
            }

            foreach (IRenderCamera camera in _cameras.ToArray())
            {
                Render(renderer, camera, backend);
            }
        }

        foreach (ICanvasLayer layer in _layers.ToArray())
        {
            layer.Submit(List, backend);
        }

        HasChanges = List.DiffersFromDrawn() || (backend.Width, backend.Height) != _drawnSize;
    }

    /// <summary>Draws the collected list, and keeps it as what the screen shows.</summary>
    public void Draw(IRenderBackend backend)
    {
        List.Draw(backend);
        List.MarkDrawn();
        _drawnSize = (backend.Width, backend.Height);
        HasChanges = false;
    }

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            _renderers.Add(renderer);
        }
    }

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    private void Render(Renderer renderer, IRenderCamera camera, IRenderBackend backend)
    {
        if (!camera.IsRendering)
        {
            return;
        }

        foreach (Component c in renderer.Object.Components.ToArray())
        {
            if (c is IWillRenderObject listener && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                try
                {
                    listener.OnWillRenderObject(camera);
                }
                catch (Exception ex)
                {
                    _host.Log.Exception(ex);
                }
            }
        }

        if (renderer.IsActiveAndEnabled)
        {
            renderer.Submit(List, backend, camera);
        }
    }

    private IRenderCamera? CameraAbove(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (IRenderCamera camera in _cameras)
            {
                if (camera.Object == t.Object)
                {
                    return camera;
                }
            }
        }

        return null;
    }
}

/// <summary>Something that draws in screen space after the scene's renderers.</summary>
public interface ICanvasLayer
{
    void Submit(RenderList list, IRenderBackend backend);
}
