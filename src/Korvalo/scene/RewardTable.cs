/// <summary>
/// The reward wheel's table: a life saver for the next match and bonus experience as a multiple of the last
/// match's. Chances are binary fractions, so they add up to exactly 1 and the sectors close the wheel.
/// </summary>
public static class RewardTable
{
    /// <summary>The rows in wheel order, clockwise from the pointer, with their actions bound to the roulette.</summary>
    public static List<RouletteUI.RewardData> Build(RouletteUI roulette, Prefab<RoulettePart> partTemplate)
    {
        ArgumentNullException.ThrowIfNull(roulette);
        var life = Row(0.25f, "common.lifesaver", "", ScreenArt.LifeSaver, new Color(0.93f, 0.33f, 0.35f, 1f), partTemplate);
        life.action.AddListener(roulette.RewardOfAddLife);
        var x2 = Row(0.375f, "common.exp", "x2", ScreenArt.ExpIcon, new Color(0.25f, 0.6f, 0.95f, 1f), partTemplate);
        x2.action.AddListener(() => roulette.RewardOfAddExp(2f));
        var x3 = Row(0.25f, "common.exp", "x3", ScreenArt.ExpIcon, new Color(0.24f, 0.72f, 0.42f, 1f), partTemplate);
        x3.action.AddListener(() => roulette.RewardOfAddExp(3f));
        var x5 = Row(0.125f, "common.exp", "x5", ScreenArt.ExpIcon, new Color(0.62f, 0.4f, 0.92f, 1f), partTemplate);
        x5.action.AddListener(() => roulette.RewardOfAddExp(5f));
        return [life, x2, x3, x5];
    }

    // The sub-texts "x2", "x3" and "x5" are no keys of the string table: a key the table lacks reads as itself,
    // and a multiplier reads the same in every language.
    static RouletteUI.RewardData Row(float probability, string text, string subText, Sprite icon, Color baseColor,
        Prefab<RoulettePart> template) => new()
    {
        probability = probability,
        text = text,
        subText = subText,
        icon = icon,
        baseColor = baseColor,
        textColor = Color.white,
        PartBaseTemplate = template,
    };
}
