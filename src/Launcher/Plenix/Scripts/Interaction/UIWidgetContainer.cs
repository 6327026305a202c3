using Engine.Hosting;

/// <summary>Base of the components that hold and drive widgets (progress bars, toggles, grids).</summary>
public abstract class UIWidgetContainer : Behaviour
{
}
