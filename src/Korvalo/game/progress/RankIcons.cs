/// <summary>One icon per rank for every screen that shows a rank (result rows, name tags, matching slots, gauge, popup).</summary>
public sealed class RankIcons : SingletonBehaviour<RankIcons>
{
    /// <summary>Index = rank (scene).</summary>
    public Sprite[] rankIcons = [];

    /// <summary>The icon of a rank; ranks past the array get its last icon, negative ranks its first, and no icons give none.</summary>
    public Sprite? GetImageFromIdx(int rank)
    {
        var icons = rankIcons;
        if (icons is null || icons.Length == 0) return null;
        return icons[Math.Clamp(rank, 0, icons.Length - 1)];
    }
}
