using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>The rank gauge: the rank icon, the experience bar and the experience now and needed for the next rank.</summary>
public static class RankGaugeScreen
{
    public static RankGauge Build(Transform canvas)
    {
        // The gauge's own object sits right under a full-screen layer: its local position is the stars' goal.
        var layer = Layer("GaugeLayer", canvas);
        var plate = Panel("RankGauge", layer, Screens.GaugePosition, Screens.GaugeSize, PanelColor, 40f);
        plate.raycastTarget = false;
        var gauge = plate.gameObject.AddComponent<RankGauge>();

        gauge.rankIcon = Icon("RankIcon", plate.transform, new(-400f, 0f), new(112f, 112f), null);
        gauge.rankIcon.preserveAspect = true;
        var track = Panel("Track", plate.transform, new(60f, -24f), new(780f, 38f), Track, 19f);
        track.raycastTarget = false;
        var fill = UI.Create<Image>("Fill", track.transform);
        fill.rectTransform.Stretch();
        fill.color = Gold;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.raycastTarget = false;
        gauge.gauge = fill;

        var expLabel = Label("ExpLabel", plate.transform, new(-200f, 26f), new(200f, 50f), 36, TextAnchor.MiddleLeft, Gold, FontStyle.Bold);
        LocalizedText.Set(expLabel, "common.exp");
        gauge.nowExpText = Label("Now", plate.transform, new(210f, 26f), new(220f, 50f), 38, TextAnchor.MiddleRight, Color.white, FontStyle.Bold);
        Label("Slash", plate.transform, new(340f, 26f), new(40f, 50f), 38, TextAnchor.MiddleCenter, Quiet, FontStyle.Bold, "/");
        gauge.requreExpText = Label("Required", plate.transform, new(460f, 26f), new(200f, 50f), 38, TextAnchor.MiddleLeft, Quiet, FontStyle.Bold);
        return gauge;
    }
}
