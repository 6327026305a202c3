using Engine.Canvas;
using Engine.Hosting;

/// <summary>A carousel element whose click sends the carousel to a random element (the last one at most) and back.</summary>
public class UICharItem : Behaviour
{
    private int index;
    public CarouselView? scrollView;

    protected override void OnWake()
    {
        scrollView = Object.GetComponentInParent<CarouselView>();
    }

    public void OnItemClick()
    {
        if (index != 0)
        {
            index = 0;
        }
        else
        {
            int current = index;
            while (index == current)
            {
                index = Host.Random.Range(0, 6);
            }
        }

        // A carousel with fewer elements than the draw's range goes to its last element.
        if (scrollView is { } view && view.Elements.Count > 0)
        {
            view.ScrollToIndex(Math.Min(index, view.Elements.Count - 1));
        }
    }
}
