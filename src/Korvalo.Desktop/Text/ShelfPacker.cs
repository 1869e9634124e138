namespace Korvalo.Desktop.Text;

/// <summary>
/// Shelf packing for one atlas page: rectangles go left to right on horizontal shelves; a new shelf opens below
/// the last one. Glyphs of one size have similar heights, so shelves waste little.
/// </summary>
internal sealed class ShelfPacker
{
    private struct Shelf
    {
        public int Y;
        public int Height;
        public int NextX;
    }

    private readonly List<Shelf> shelves = [];
    private readonly int padding;
    private int nextShelfY;

    public ShelfPacker(int width, int height, int padding)
    {
        Width = width;
        Height = height;
        this.padding = padding;
        nextShelfY = padding;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Places a w x h rectangle with <c>padding</c> empty pixels around it; false when the page is full.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int needW = w + padding, needH = h + padding;
        if (w <= 0 || h <= 0 || needW + padding > Width || needH + padding > Height)
        {
            return false;
        }

        // Best fit: the lowest shelf tall enough, but not so tall that most of it would stay empty.
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= needH && s.Height <= needH + needH / 3 + 2 && s.NextX + needW <= Width
                && (best < 0 || s.Height < shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            if (nextShelfY + needH > Height)
            {
                // No room for a new shelf: take any shelf that still fits, however tall.
                for (int i = 0; i < shelves.Count && best < 0; i++)
                {
                    if (shelves[i].Height >= needH && shelves[i].NextX + needW <= Width)
                    {
                        best = i;
                    }
                }
                if (best < 0)
                {
                    return false;
                }
            }
            else
            {
                shelves.Add(new Shelf { Y = nextShelfY, Height = needH, NextX = padding });
                nextShelfY += needH;
                best = shelves.Count - 1;
            }
        }

        var shelf = shelves[best];
        x = shelf.NextX;
        y = shelf.Y;
        shelf.NextX += needW;
        shelves[best] = shelf;
        return true;
    }

    public void Clear()
    {
        shelves.Clear();
        nextShelfY = padding;
    }
}
