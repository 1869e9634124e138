/// <summary>
/// A paged scroll view. Dragging moves the pages; on release the normalised position glides to the nearest
/// page (a linear interpolation by <see cref="smooth"/> × frame time each frame, snapping on when closer than
/// <see cref="SnapDistance"/>) and <see cref="OnFinishSnap"/> reports the page. Starting a drag stops the glide
/// and raises <see cref="OnStartDrag"/>. With fewer than two pages on an axis (or no page step) that axis has
/// the single page 0.
/// </summary>
public sealed class ScrollSnap : ScrollRect
{
    /// <summary>How close the position must come to the target to snap onto it.</summary>
    public const float SnapDistance = 0.009f;

    public int horizontalPages;
    public int verticalPages;

    /// <summary>Normalised scroll step from one page to the next.</summary>
    public float hPerPage;
    public float vPerPage;

    /// <summary>The normalised position being glided to.</summary>
    public Vector2 targetPosition;

    public float smooth = 10f;

    /// <summary>Width of one page in the content, for <see cref="ArrangePages"/>; the viewport's width when 0.</summary>
    public float pageWidth;

    public UIEvent OnStartDrag { get; } = new();
    public UIEvent<int> OnFinishSnap { get; } = new();

    bool snapping;

    public ScrollSnap()
    {
        // The glide to a page replaces the free glide of a plain scroll view.
        inertia = false;
        vertical = false;
    }

    /// <summary>Gliding toward a page after a release.</summary>
    public bool isSnapping => snapping;

    /// <summary>The page the position is nearest to.</summary>
    public int CurrentPage => PageOf(horizontalNormalizedPosition, horizontalPages, hPerPage);

    /// <summary>Jumps to a page at once (no glide, no report).</summary>
    public void SetPagePosition(int xPage, int yPage)
    {
        snapping = false;
        StopMovement();
        targetPosition = new Vector2(PagePosition(xPage, horizontalPages, hPerPage), PagePosition(yPage, verticalPages, vPerPage));
        Apply(targetPosition);
    }

    /// <summary>The normalised position of the page the carousel is nearest to.</summary>
    public Vector2 GetSnapPosition()
    {
        var p = normalizedPosition;
        return new Vector2(
            PagePosition(PageOf(p.X, horizontalPages, hPerPage), horizontalPages, hPerPage),
            vertical ? PagePosition(PageOf(p.Y, verticalPages, vPerPage), verticalPages, vPerPage) : p.Y);
    }

    /// <summary>
    /// Lays the content's active children out side by side, one page wide each, and sizes the content so that
    /// page i is centred in the viewport at the normalised position i ÷ (pages − 1).
    /// </summary>
    public void ArrangePages()
    {
        if (content is null) return;
        var view = viewport ?? rectTransform;
        float viewWidth = view.rect.width;
        float width = pageWidth > 0f ? pageWidth : viewWidth;
        int n = 0;
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is not RectTransform page || !page.gameObject.activeSelf || page.isDestroyed) continue;
            page.anchorMin = page.anchorMax = new Vector2(0f, 0.5f);
            page.anchoredPosition = new Vector2(viewWidth * 0.5f + n * width + (page.pivot.X - 0.5f) * page.rect.width, page.anchoredPosition.Y);
            n++;
        }
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(viewWidth + Math.Max(0, n - 1) * width, 0f);
        content.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The keyboard focus may rest on the carousel: left and right turn its pages.</summary>
    protected override bool focusable => isActiveAndEnabled && IsInteractable() && horizontalPages > 1;

    protected override bool OnNavigate(int dx, int dy)
    {
        if (dx == 0 || horizontalPages <= 1) return false;
        int page = PageOf(snapping ? targetPosition.X : horizontalNormalizedPosition, horizontalPages, hPerPage) + dx;
        if (page < 0 || page >= horizontalPages) return true;
        GlideToPage(page);
        return true;
    }

    /// <summary>Glides to a page as after a swipe: <see cref="OnStartDrag"/> first, <see cref="OnFinishSnap"/> on arrival.</summary>
    public void GlideToPage(int page)
    {
        StopMovement();
        OnStartDrag.Invoke();
        targetPosition = new Vector2(PagePosition(page, horizontalPages, hPerPage), targetPosition.Y);
        snapping = true;
    }

    protected override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        snapping = false;
        OnStartDrag.Invoke();
    }

    protected override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        StopMovement();
        targetPosition = GetSnapPosition();
        snapping = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A glide cut short by closing the screen is dropped: the next opening jumps to its page anyway.
        snapping = false;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!snapping || isDragging) return;
        var p = normalizedPosition;
        if (!vertical) p.Y = targetPosition.Y;
        float t = Math.Clamp(smooth * Time.unscaledDeltaTime, 0f, 1f);
        p = Vector2.Lerp(p, targetPosition, t);
        if (Vector2.Distance(p, targetPosition) < SnapDistance) FinishSnap();
        else Apply(p);
    }

    void FinishSnap()
    {
        snapping = false;
        StopMovement();
        Apply(targetPosition);
        OnFinishSnap.Invoke(PageOf(targetPosition.X, horizontalPages, hPerPage));
    }

    void Apply(Vector2 p)
    {
        horizontalNormalizedPosition = p.X;
        if (vertical) verticalNormalizedPosition = p.Y;
    }

    /// <summary>The page nearest a normalised position: the rounded position ÷ the step, within the pages.</summary>
    public static int PageOf(float position, int pages, float perPage)
    {
        if (pages <= 1 || !(perPage > 0f) || !float.IsFinite(perPage) || !float.IsFinite(position)) return 0;
        int page = (int)MathF.Round(position / perPage, MidpointRounding.AwayFromZero);
        return Math.Clamp(page, 0, pages - 1);
    }

    /// <summary>The normalised position of a page (clamped to the pages; 0 for a single page).</summary>
    public static float PagePosition(int page, int pages, float perPage)
    {
        if (pages <= 1 || !(perPage > 0f) || !float.IsFinite(perPage)) return 0f;
        return Math.Clamp(page, 0, pages - 1) * perPage;
    }
}
