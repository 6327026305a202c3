using Engine.Canvas;
using Engine.Hosting;

/// <summary>A carousel element whose click sends the carousel to a random element and back.</summary>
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

        scrollView?.ScrollToIndex(index);
    }
}
