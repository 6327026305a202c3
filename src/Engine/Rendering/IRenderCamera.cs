using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// A camera that draws scene renderers: where it shows world points on the screen. World space is screen
/// pixels around the screen's centre with y up, as the widget layer uses.
/// </summary>
public interface IRenderCamera
{
    SceneObject Object { get; }

    /// <summary>False while the camera draws nothing (disabled, or a viewport of no area).</summary>
    bool IsRendering { get; }

    Vector2 WorldToScreen(Vector3 world);
}

/// <summary>A component told each time a camera is about to draw the renderer on its object.</summary>
public interface IWillRenderObject
{
    void OnWillRenderObject(IRenderCamera camera);
}
