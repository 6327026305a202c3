using Engine.Hosting;
using Engine.Rendering.Text;

namespace Engine.Canvas;

/// <summary>A one-line text of the canvas layer, centred on its object.</summary>
public sealed class CanvasText : Behaviour
{
    public string Text = "";

    public int FontSize = 24;

    public Color Color = Color.White;

    /// <summary>The glyphs to draw with; without one the text is kept but not drawn.</summary>
    public GlyphCache? Font;
}
