using Engine.Canvas;
using Engine.Hosting;

/// <summary>Carries a carousel and an element size for the scene.</summary>
public class SelectionResizer : Behaviour
{
    public CarouselView? scrollView;
    public float itemWidth;
    public float itemHeight;

    public void Init(SceneObject item)
    {
    }
}
