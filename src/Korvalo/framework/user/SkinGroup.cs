/*
 * Answers availability questions about one group by asking its entries afresh on each call, so the
 * results follow achievement unlocks without any cached count to update.
 */
namespace Velmora.User;

/// <summary>A named group of catalogue entries; its first entry is its default.</summary>
[Serializable]
public class SkinGroup
{
    public string Part = "";
    public List<Skin> Skins = new();

    public bool ContainsNew()
    {
        foreach (var skin in Skins)
            if (skin.IsNew()) return true;
        return false;
    }

    public int GetAvailableCount()
    {
        int count = 0;
        foreach (var skin in Skins)
            if (skin.IsAvailable()) count++;
        return count;
    }

    /// <summary>
    /// The cast keeps the fraction: 1 available of 4 gives 0.25.
    /// </summary>
    public float GetAvailableRatio() => Skins.Count == 0 ? 0f : GetAvailableCount() / (float)Skins.Count;

    public string GetAvailableRatioText() =>
        Skins.Count == 0 ? "" : string.Format("{0}/{1}", GetAvailableCount(), Skins.Count);
}
