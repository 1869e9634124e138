/// <summary>
/// One sector of the reward wheel. <see cref="Base"/> is a radial fill of the whole wheel, sweeping clockwise from
/// the top; its texts and icon hang under it with their pivot at the wheel's centre, so turning them by half the
/// sector's angle puts them in the sector's middle.
/// </summary>
public sealed class RoulettePart : Component
{
    public Image Base = null!;
    public Text message = null!;
    public Image icon = null!;
    public Text subText = null!;

    /// <summary>Lays out the sector of one reward row.</summary>
    public void Set(RouletteUI.RewardData row)
    {
        Base.fillAmount = row.probability;
        Base.transform.localRotation = Quaternion.Euler(0f, 0f, row.accumulationProb * -360f);
        Base.color = row.baseColor;

        icon.sprite = row.icon;

        LocalizedText.Set(message, row.text ?? "");
        LocalizedText.Set(subText, row.subText ?? "");

        message.color = row.textColor;
        subText.color = row.textColor;
        icon.color = row.textColor;

        float half = (row.accumulationProb * 360f - (row.accumulationProb + row.probability) * 360f) * 0.5f;
        var centred = Quaternion.Euler(0f, 0f, half);
        message.transform.localRotation = centred;
        subText.transform.localRotation = centred;
        icon.transform.localRotation = centred;
    }
}
