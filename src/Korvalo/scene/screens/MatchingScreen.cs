using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>The matching screen: a heading, one slot per character with its model and rank icon, and the join lines.</summary>
public static class MatchingScreen
{
    public static MatchingUI Build(Transform screens, BallHolderController player)
    {
        var root = Layer("Matching", screens);
        Backdrop("Backdrop", root, BackdropColor);
        var matching = root.gameObject.AddComponent<MatchingUI>();
        matching.Player = player;
        matching.textMatching = Label("Title", root, new(0f, 800f), new(900f, 130f), 84, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold,
            outline: Ink, outlineWidth: 4f);

        // Slots are laid out in slot units; the base scales them up so the 40-times models read at phone size.
        // Below the rank gauge, which stays up through matching.
        var slots = UI.Create("Slots", root);
        slots.anchoredPosition = new(0f, -30f);
        slots.localScale = Vector3.One * 2.2f;
        matching.matchingPlayersBase = slots;
        matching.slotSpacing = new(92f, 150f);
        matching.slotColumns = 5;
        matching.matchingPlayerObj = new Prefab("MatchingSlot", BuildSlot);

        matching.joinedPlayerNameBase = Rect("JoinLines", root, new(0f, -330f), new(900f, 52f));
        matching.lineSpacing = 52f;
        matching.joinedPlayerNameText = new Prefab<Text>("JoinLine", static () =>
        {
            var line = UI.Create<Text>("JoinLine");
            line.rectTransform.sizeDelta = new(900f, 52f);
            line.fontSize = 40;
            line.alignment = TextAnchor.MiddleCenter;
            line.color = JoinLine;
            line.horizontalOverflow = HorizontalWrapMode.Overflow;
            line.raycastTarget = false;
            return line.gameObject;
        });
        return matching;
    }

    /// <summary>One join slot, in slot units: the model stands at (0, 60); the rank icon is its only image.</summary>
    static GameObject BuildSlot()
    {
        var slot = UI.Create("MatchingSlot");
        slot.sizeDelta = new(88f, 140f);
        var icon = Icon("RankIcon", slot, new(0f, 30f), new(44f, 44f), null);
        icon.preserveAspect = true;
        return slot.gameObject;
    }
}
