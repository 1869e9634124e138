namespace Velmora.Ads;

/// <summary>What a rewarded video paid: the reward's currency label and amount.</summary>
public sealed class AdReward
{
    public string Label { get; }
    public float Amount { get; }

    public AdReward(string? label, float amount)
    {
        Label = label ?? "";
        Amount = amount;
    }

    public override string ToString() => $"{Label} {Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
