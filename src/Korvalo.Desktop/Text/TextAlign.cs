namespace Korvalo.Desktop.Text;

/// <summary>Where each line sits across its box.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Where the block of lines sits within its box's height.</summary>
public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}
