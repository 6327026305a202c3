using Engine.Hosting;

namespace Engine.Canvas;

/// <summary>Makes a canvas rectangle clickable: a press and a release on it, without a drag between.</summary>
public sealed class CanvasButton : Behaviour
{
    public List<MethodBinding> OnClick = new();

    public event Action? Clicked;

    /// <summary>Runs the bound handlers, as a click does.</summary>
    public void Click()
    {
        foreach (MethodBinding binding in OnClick.ToArray())
        {
            binding.Invoke();
        }

        Clicked?.Invoke();
    }
}
