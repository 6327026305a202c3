using System.Numerics;
using Engine.Hosting;

/// <summary>Passes presses, drags, wheel turns and pans on its object to a scroll view, by default the nearest one above it.</summary>
public class UIDragScrollView : Behaviour
{
    public UIScrollView? scrollView;

    private UIScrollView? _found;
    private bool _autoFind;
    private bool _started;

    protected override void OnEnabled()
    {
        if (_started && (_autoFind || scrollView is null))
        {
            FindScrollView();
        }
    }

    protected override void OnStart()
    {
        _started = true;
        FindScrollView();
    }

    private void FindScrollView()
    {
        // A scroll view set from outside since the last look-up is kept as it is.
        if (scrollView is not null && scrollView != _found)
        {
            _autoFind = false;
            return;
        }

        UIScrollView? nearest = Object.GetComponentInParent<UIScrollView>();
        if (scrollView is null || _autoFind)
        {
            scrollView = nearest;
            _found = nearest;
            _autoFind = true;
        }
    }

    private bool Forwarding => IsActiveAndEnabled && Component.IsLive(scrollView);

    private void OnPress(bool pressed)
    {
        if (Forwarding)
        {
            scrollView!.Press(pressed);
        }

        if (!pressed && _autoFind)
        {
            FindScrollView();
        }
    }

    private void OnDrag(Vector2 delta)
    {
        if (Forwarding)
        {
            scrollView!.Drag(delta);
        }
    }

    private void OnScroll(float delta)
    {
        if (Forwarding)
        {
            scrollView!.Scroll(delta);
        }
    }

    private void OnPan(Vector2 delta)
    {
        if (Forwarding)
        {
            scrollView!.OnPan(delta);
        }
    }
}
