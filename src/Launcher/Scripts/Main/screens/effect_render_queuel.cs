using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Keeps an effect that is not a widget drawn just before or after a chosen widget: before each camera draws
/// it, its materials take the widget's current draw call's render queue plus an offset.
/// </summary>
public class effect_render_queuel : Behaviour, IWillRenderObject
{
    public UIWidget? bindTarget;
    public int renderQueue_ReadOnly;
    private Renderer? _renderer;

    protected override void OnStart()
    {
        _renderer = GetComponent<Renderer>();
    }

    public void OnWillRenderObject(IRenderCamera camera)
    {
        // The kit renumbers its draw calls every frame, so the queue is read afresh each time.
        if (bindTarget is null || bindTarget.drawCall is not { } dc || _renderer is null || _renderer.Material is null)
        {
            return;
        }

        foreach (Material material in _renderer.Materials)
        {
            material.RenderQueue = dc.renderQueue + renderQueue_ReadOnly;
        }
    }
}
