using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.SkinColors;

/// <summary>
/// The skin screen's widgets as scene content: layout, templates and the texts of the screen other than the
/// select label. Portrait canvas units (1080 × 1920, origin bottom-left).
/// </summary>
public static class SkinScreen
{
    /// <summary>The skin screen's canvas opens over the title, under the settings screen.</summary>
    public const int SortingOrder = 20;

    // Tuned by eye on the 1080 × 1920 layout: a page is narrower than the screen so its neighbours peek in.
    const float PageWidth = 640f;
    const float PageHeight = 620f;
    const float ColorButtonSize = 110f;
    const float ColorButtonDepth = 16f;
    const float SwatchRing = 20f;

    /// <summary>
    /// Builds the skin screen under <paramref name="uiRoot"/> (a canvas or an object in one) and the achievement
    /// popup on its own canvas (<see cref="AchievementPopupScreen"/>). Needs the game's skin manager with its palette and the skin catalogue by the
    /// first frame.
    /// </summary>
    public static SkinUI Build(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var root = Backdrop("SkinUI", uiRoot, Dim).rectTransform;
        var ui = root.gameObject.AddComponent<SkinUI>();

        var wrap = Panel("Wrap", root, default, new Vector2(1000f, 1700f), PanelColor, 40f).rectTransform;
        ui.wrap = wrap;

        var title = Label("Title", wrap, new Vector2(0f, 760f), new Vector2(800f, 100f), 64, TextAnchor.MiddleCenter, TextColor, FontStyle.Bold,
            verticalOverflow: VerticalWrapMode.Truncate);
        LocalizedText.Set(title, "title.selectskin");

        var cancel = TextButton("CancelButton", wrap, new Vector2(-420f, 760f), new Vector2(110f, 110f), CancelColor, 33f, 72, out _, "×",
            style: FontStyle.Bold, verticalOverflow: VerticalWrapMode.Truncate);
        cancel.onClick.AddListener(ui.OnClickCancelButton);
        cancel.isBackButton = true;

        // The carousel: a transparent hit area that takes the drags, a clipping viewport, the pages.
        var carousel = Rect("Carousel", wrap, new Vector2(0f, 270f), new Vector2(1000f, PageHeight + 40f));
        carousel.gameObject.AddComponent<Image>().color = Clear;
        var snap = carousel.gameObject.AddComponent<ScrollSnap>();
        var viewport = UI.Create("Viewport", carousel).Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var pages = UI.Create("Pages", viewport);
        snap.viewport = viewport;
        snap.content = pages;
        snap.horizontal = true;
        snap.vertical = false;
        snap.pageWidth = PageWidth;
        ui.scrollSnap = snap;
        ui.SkinSelectorBase = pages;
        ui.SkinSelectButtonTemplate = PageTemplate();

        ui.achievementGauge = Gauge(wrap);

        var colors = Rect("ColorSelector", wrap, new Vector2(0f, -300f), new Vector2(700f, 320f));
        var grid = colors.gameObject.AddComponent<ChildGridLayout>();
        grid.columns = 5;
        grid.cellSize = new Vector2(ColorButtonSize + 24f, ColorButtonSize + ColorButtonDepth + 28f);
        ui.ColorSelectorBase = colors;
        ui.ColorSelectButtonTemplate = ColorButtonTemplate();

        var select = TextButton("SelectButton", wrap, new Vector2(0f, -690f), new Vector2(560f, 150f), SelectColor, 45f, 60,
            out var selectLabel, style: FontStyle.Bold, verticalOverflow: VerticalWrapMode.Truncate);
        select.onClick.AddListener(ui.OnClickSelectSekinButton);
        ui.SelectSkinButton = select;
        select.isDefaultFocus = true;
        ui.textSelectButton = selectLabel;

        AchievementPopupScreen.Build();
        return ui;
    }

    /// <summary>One page: the new-skin badge first (the screen finds it there), the preview model is added later.</summary>
    static Prefab PageTemplate() => new("SkinPage", static () =>
    {
        var page = UI.Create("SkinPage");
        page.sizeDelta = new Vector2(PageWidth - 40f, PageHeight);
        // The preview stands on the pivot: its feet a quarter up the page. The page sits that much lower, so the
        // plate (and the badge at its corner) is centred in the carousel's clip.
        page.pivot = new Vector2(0.5f, 0.25f);
        page.anchoredPosition = new Vector2(0f, -PageHeight * 0.25f);
        var plate = page.gameObject.AddComponent<Image>();
        plate.color = PageColor;
        plate.cornerRadius = 36f;

        var badge = UI.Create("NewBadge", page);
        badge.anchorMin = badge.anchorMax = new Vector2(1f, 1f);
        // Far enough in that its pulse (to 1.4 times) stays on the plate.
        badge.anchoredPosition = new Vector2(-100f, -80f);
        badge.sizeDelta = new Vector2(130f, 70f);
        var badgeImage = badge.gameObject.AddComponent<Image>();
        badgeImage.color = BadgeColor;
        badgeImage.cornerRadius = 35f;
        badgeImage.raycastTarget = false;
        Label("Label", badge, Vector2.Zero, new Vector2(130f, 70f), 36, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold, "NEW",
            verticalOverflow: VerticalWrapMode.Truncate);
        badge.gameObject.AddComponent<NotificationIconMover>();

        // Over a locked skin's dark preview: a padlock in a ring, where the preview's body stands.
        var lockMark = UI.Create(SkinUI.LockMarkName, page);
        lockMark.anchorMin = lockMark.anchorMax = new Vector2(0.5f, 0.25f);
        lockMark.anchoredPosition = new Vector2(0f, 150f);
        lockMark.sizeDelta = new Vector2(170f, 170f);
        var ring = lockMark.gameObject.AddComponent<Image>();
        ring.color = LockRing;
        ring.cornerRadius = 85f;
        ring.raycastTarget = false;
        var padlock = UI.Create<Image>("Padlock", lockMark);
        padlock.sprite = ScreenArt.Padlock;
        padlock.color = GaugeFill;
        padlock.raycastTarget = false;
        padlock.rectTransform.sizeDelta = new Vector2(110f, 110f);
        lockMark.gameObject.SetActive(false);
        return page.gameObject;
    });

    static Prefab<EffectButton> ColorButtonTemplate() => new("ColorButton", static () =>
    {
        var root = UI.Create("ColorButton");
        root.sizeDelta = new Vector2(ColorButtonSize, ColorButtonSize + ColorButtonDepth);
        root.pivot = new Vector2(0.5f, 0f);
        root.gameObject.AddComponent<Image>().color = Clear;
        var button = root.gameObject.AddComponent<EffectButton>();
        button.transition = Selectable.Transition.None;
        button.Depth = ColorButtonDepth;
        // The chosen colour: a dark ring round the button and a tick on its cap.
        var ring = Disc(root, SkinUI.SwatchMarkName, -SwatchRing * 0.5f, ColorButtonSize + SwatchRing);
        ring.rectTransform.sizeDelta = new Vector2(ColorButtonSize + SwatchRing, ColorButtonSize + ColorButtonDepth + SwatchRing);
        ring.cornerRadius = (ColorButtonSize + SwatchRing) * 0.5f;
        ring.color = TextColor;
        ring.gameObject.SetActive(false);
        button.Base = Disc(root, "Base", 0f);
        button.Cap = Disc(root, "Cap", ColorButtonDepth);
        var tick = Label(SkinUI.SwatchTickName, button.Cap.rectTransform, Vector2.Zero, new Vector2(ColorButtonSize, ColorButtonSize), 64,
            TextAnchor.MiddleCenter, Color.white, FontStyle.Bold, "✓", outline: TextColor, verticalOverflow: VerticalWrapMode.Overflow);
        tick.raycastTarget = false;
        tick.gameObject.SetActive(false);
        return root.gameObject;
    });

    static Image Disc(RectTransform parent, string name, float y, float size = ColorButtonSize)
    {
        var rt = UI.Create(name, parent);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(size, size);
        // Placed from the parent's pivot, as the button moves it: the cap rests Depth above the base.
        rt.localPosition = new Vector3(0f, y, 0f);
        var image = rt.gameObject.AddComponent<Image>();
        image.cornerRadius = ColorButtonSize * 0.5f;
        image.raycastTarget = false;
        return image;
    }

    static AchievementGauge Gauge(RectTransform parent)
    {
        var rt = Rect("AchievementGauge", parent, new Vector2(0f, -220f), new Vector2(820f, 220f));
        var gauge = rt.gameObject.AddComponent<AchievementGauge>();
        gauge.descriptionText = Label("Description", rt, new Vector2(0f, 60f), new Vector2(820f, 90f), 40, TextAnchor.MiddleCenter,
            TextColor, FontStyle.Bold, minFontSize: 24, verticalOverflow: VerticalWrapMode.Truncate);

        var bar = Rect("Bar", rt, new Vector2(0f, -30f), new Vector2(700f, 44f));
        var back = bar.gameObject.AddComponent<Image>();
        back.color = GaugeBack;
        back.cornerRadius = 22f;
        var fill = UI.Create("Fill", bar).Stretch();
        gauge.gauge = fill.gameObject.AddComponent<Image>();
        gauge.gauge.color = GaugeFill;
        gauge.gauge.type = Image.Type.Filled;
        gauge.gauge.fillMethod = Image.FillMethod.Horizontal;
        gauge.gauge.fillOrigin = (int)Image.OriginHorizontal.Left;
        gauge.gauge.fillAmount = 0f;
        gauge.gauge.raycastTarget = false;

        gauge.ratioText = Label("Ratio", rt, new Vector2(0f, -90f), new Vector2(700f, 60f), 34, TextAnchor.MiddleCenter, TextColor,
            verticalOverflow: VerticalWrapMode.Truncate);
        rt.gameObject.SetActive(false);
        return gauge;
    }
}
