/// <summary>
/// Places the active children of its rectangle in rows of cells, centred, top row first, whenever their number
/// changes (the colour buttons are made at run time from the palette).
/// </summary>
public sealed class ChildGridLayout : Component
{
    public int columns = 5;
    public Vector2 cellSize = new(130f, 150f);

    int arranged = -1;

    protected override void Start() => Arrange();

    protected override void LateUpdate()
    {
        if (CountActive() != arranged) Arrange();
    }

    public void Arrange()
    {
        int n = CountActive();
        arranged = n;
        if (n == 0 || columns <= 0) return;
        int rows = (n + columns - 1) / columns;
        int k = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            int row = k / columns, col = k % columns;
            int inRow = Math.Min(columns, n - row * columns);
            child.anchorMin = child.anchorMax = new Vector2(0.5f, 0.5f);
            child.anchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * cellSize.X, ((rows - 1) * 0.5f - row) * cellSize.Y);
            k++;
        }
    }

    int CountActive()
    {
        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }
}
