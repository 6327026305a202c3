/*
 * Holds one sprite's rectangle, borders, reverse borders and padding as plain numbers, which
 * UISprite reads to place and slice its image. The edge setters take left, bottom, right, top,
 * unlike the fields' declared order, and the copy methods go through them. Values are stored
 * unchecked, and no widget is told of a change.
 */
using System.Text.Json.Serialization;

/// <summary>One sprite of an atlas, in atlas pixels (y downwards).</summary>
[Serializable]
public class UISpriteData
{
    public string name = "Sprite";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    /// <summary>
    /// Measured outwards from the sprite's centre, while the plain borders run inwards from its
    /// edges.
    /// </summary>
    public int reverseBorderLeft;
    public int reverseBorderRight;
    public int reverseBorderTop;
    public int reverseBorderBottom;
    /// <summary>
    /// Empty margin outside the rectangle; it is not part of width or height.
    /// </summary>
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingBottom;

    /// <summary>
    /// OR rather than a sum, so opposite signs cannot cancel: 2 and -2 still count as a border.
    /// </summary>
    [JsonIgnore]
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    [JsonIgnore]
    public bool hasReverseBorder => (reverseBorderLeft | reverseBorderRight | reverseBorderTop | reverseBorderBottom) != 0;

    [JsonIgnore]
    public bool hasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public void SetRect(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public void SetPadding(int left, int bottom, int right, int top)
    {
        paddingLeft = left;
        paddingBottom = bottom;
        paddingRight = right;
        paddingTop = top;
    }

    public void SetBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left;
        borderBottom = bottom;
        borderRight = right;
        borderTop = top;
    }

    public void SetReverseBorder(int left, int bottom, int right, int top)
    {
        reverseBorderLeft = left;
        reverseBorderBottom = bottom;
        reverseBorderRight = right;
        reverseBorderTop = top;
    }

    /// <summary>
    /// A null source leaves this record untouched, while the narrower copy methods throw on null.
    /// The name is copied as well, so the record takes on the source's identity.
    /// </summary>
    public void CopyFrom(UISpriteData? sd)
    {
        if (sd is null)
        {
            return;
        }

        name = sd.name;
        SetRect(sd.x, sd.y, sd.width, sd.height);
        CopyBorderFrom(sd);
        CopyReverseBorderFrom(sd);
        CopyPaddingFrom(sd);
    }

    public void CopyBorderFrom(UISpriteData sd)
    {
        ArgumentNullException.ThrowIfNull(sd);
        SetBorder(sd.borderLeft, sd.borderBottom, sd.borderRight, sd.borderTop);
    }

    public void CopyReverseBorderFrom(UISpriteData sd)
    {
        ArgumentNullException.ThrowIfNull(sd);
        SetReverseBorder(sd.reverseBorderLeft, sd.reverseBorderBottom, sd.reverseBorderRight, sd.reverseBorderTop);
    }

    public void CopyPaddingFrom(UISpriteData sd)
    {
        ArgumentNullException.ThrowIfNull(sd);
        SetPadding(sd.paddingLeft, sd.paddingBottom, sd.paddingRight, sd.paddingTop);
    }
}
