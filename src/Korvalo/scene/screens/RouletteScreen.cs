using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>
/// The reward roulette: the wheel with its sectors (from the reward table) and partitions, the still hub and
/// pointer, the reward announcement, and the spin, spin-again and no-thanks buttons.
/// </summary>
public static class RouletteScreen
{
    const float wheelRadius = 430f;
    static readonly Vector2 wheelCentre = new(0f, -50f);

    public static RouletteUI Build(Transform screens, BallHolderController player)
    {
        var root = Layer("Roulette", screens);
        Backdrop("Backdrop", root, BackdropColor);
        var roulette = root.gameObject.AddComponent<RouletteUI>();
        roulette.player = player;

        var rim = Icon("Rim", root, wheelCentre, new(wheelRadius * 2f + 40f, wheelRadius * 2f + 40f), ScreenArt.Disc);
        rim.color = Gold;
        var wheel = Rect("Wheel", root, wheelCentre, new(wheelRadius * 2f, wheelRadius * 2f));
        roulette.rouletteRotaterBase = wheel;
        var partTemplate = new Prefab<RoulettePart>("RoulettePart", BuildPart);
        roulette.rewards = RewardTable.Build(roulette, partTemplate);
        roulette.roulettePartitionTemplate = new Prefab<Image>("Partition", static () =>
        {
            var line = UI.Create<Image>("Partition");
            line.rectTransform.sizeDelta = new(8f, wheelRadius);
            // Pivot at the wheel's centre, so the line turns about it.
            line.rectTransform.pivot = new(0.5f, 0f);
            line.color = Color.white;
            line.raycastTarget = false;
            return line.gameObject;
        });

        // The hub and the pointer stay still over the wheel: the pointer marks the wheel's zero direction (up).
        var hubs = UI.Create("Hub", root);
        hubs.anchoredPosition = wheelCentre;
        hubs.SetAsLastSibling();
        Icon("HubRim", hubs, default, new(130f, 130f), ScreenArt.Disc).color = Gold;
        Icon("Hub", hubs, default, new(100f, 100f), ScreenArt.Disc).color = Color.white;
        Icon("Pointer", root, wheelCentre + new Vector2(0f, wheelRadius + 20f), new(96f, 96f), ScreenArt.Pointer);

        // Announcement: a panel over the wheel with a turning light behind it.
        var view = Rect("RewardView", root, wheelCentre, new(760f, 460f));
        roulette.RewardViewBase = view;
        var light = Icon("Light", view, default, new(980f, 980f), ScreenArt.Rays);
        roulette.RewardViewLight = light.transform;
        var card = Panel("Card", view, default, new(760f, 460f), RewardCard, 44f);
        card.raycastTarget = false;
        roulette.RewardViewIcon = Icon("Icon", view, new(0f, 70f), new(220f, 220f), null);
        roulette.RewardViewIcon.preserveAspect = true;
        roulette.RewardViewName = Label("Name", view, new(0f, -140f), new(700f, 110f), 72, TextAnchor.MiddleCenter, Ink, FontStyle.Bold,
            minFontSize: 36);

        roulette.StartSpinButton = PillButton("StartSpin", root, new(0f, -660f), new(620f, 170f), Primary, 80, out var startLabel);
        startLabel.fontStyle = FontStyle.Bold;
        roulette.textStartSpinButton = startLabel;
        roulette.StartSpinButton.isDefaultFocus = true;
        roulette.ReSpinButton = PillButton("ReSpin", root, new(0f, -660f), new(620f, 150f), Reward, 62, out var respinLabel);
        respinLabel.rectTransform.anchoredPosition = new(50f, 0f);
        respinLabel.rectTransform.sizeDelta = new(480f, 130f);
        respinLabel.fontStyle = FontStyle.Bold;
        Icon("Video", roulette.ReSpinButton.transform, new(-230f, 0f), new(100f, 100f), ScreenArt.Video);
        roulette.textReSpinButton = respinLabel;
        roulette.ReSpinButton.isDefaultFocus = true;
        roulette.EndButton = PillButton("NoThanks", root, new(0f, -840f), new(420f, 110f), Quiet, 48, out var endLabel);
        roulette.textNoThanksButton = endLabel;
        roulette.EndButton.isBackButton = true;
        return roulette;
    }

    /// <summary>
    /// One sector: a radial fill of the wheel from the top, clockwise. Texts and icon hang under it with their
    /// pivot at the wheel's centre, the icon outermost, then the sub-text, then the main text.
    /// </summary>
    static GameObject BuildPart()
    {
        var root = UI.Create("RoulettePart");
        root.sizeDelta = new(wheelRadius * 2f, wheelRadius * 2f);
        var part = root.gameObject.AddComponent<RoulettePart>();
        var sector = UI.Create<Image>("Base", root);
        sector.rectTransform.Stretch();
        sector.sprite = ScreenArt.Disc;
        sector.type = Image.Type.Filled;
        sector.fillMethod = Image.FillMethod.Radial360;
        sector.fillOrigin = (int)Image.Origin360.Top;
        sector.fillClockwise = true;
        sector.raycastTarget = false;
        part.Base = sector;

        part.icon = Icon("Icon", sector.transform, default, new(100f, 100f), null);
        part.icon.preserveAspect = true;
        HangFromCentre(part.icon.rectTransform, 290f);
        part.subText = Label("SubText", sector.transform, default, new(200f, 80f), 68, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold,
            outline: Ink);
        HangFromCentre(part.subText.rectTransform, 200f);
        part.message = Label("Message", sector.transform, default, new(190f, 60f), 44, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold,
            minFontSize: 22, outline: Ink);
        HangFromCentre(part.message.rectTransform, 135f);
        return root.gameObject;
    }

    /// <summary>Places a rectangle straight above the wheel's centre, its lower edge at <paramref name="fromCentre"/>, turning about the centre.</summary>
    static void HangFromCentre(RectTransform rt, float fromCentre)
    {
        var size = rt.sizeDelta;
        rt.pivot = new(0.5f, -fromCentre / size.Y);
        rt.anchoredPosition = default;
    }
}
