/*
 * Moves a size highlight along the carousel: each selection change shrinks the element that was
 * enlarged before and enlarges the new one. exCenterIndex carries the enlarged element's index
 * from one call of OnSelectionChanage to the next, and the carousel found on waking is told to
 * arrange itself only while this behaviour is enabled.
 */
using Engine.Canvas;
using Engine.Hosting;

/// <summary>Enlarges the carousel's selected element and shows its name.</summary>
public class UISelect : Behaviour
{
    private CarouselView? scrollView;
    private int exCenterIndex = 1;
    private int curCenterIndex;
    public CanvasText? curSelectCharName;
    private const int itemWidth = 250;
    private const int itemHeith = 700;

    protected override void OnWake()
    {
        scrollView = Object.GetComponentInChildren<CarouselView>();
    }

    protected override void OnEnabled() => scrollView?.StartArranging();

    protected override void OnDisabled() => scrollView?.StopArranging();

    public void OnSelectionChanage()
    {
        if (scrollView?.SelectedElement is not { } selected)
        {
            return;
        }

        if (curSelectCharName is not null)
        {
            curSelectCharName.Text = selected.Object.Name;
        }

        curCenterIndex = scrollView.SelectedIndex;
        try
        {
            // Shrinking comes first: if the same element is selected again, both calls reach it
            // and the later one leaves it enlarged.
            scrollView.GetElement(exCenterIndex).SetSize(itemWidth, itemHeith);
            // In single precision, as the sizes are stored: 840.00006 for the height.
            float scale = 1.2f;
            float width = itemWidth * scale;
            float height = itemHeith * scale;
            scrollView.GetElement(curCenterIndex).SetSize(width, height);
            scrollView.Realign();
            // Stored only after both lookups succeed, so an index out of range leaves the old
            // value in place.
            exCenterIndex = curCenterIndex;
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Host.Log.Info(ex.Message + "Maybe No SnapTarget - Error Indedx: " + curCenterIndex);
        }
    }
}
