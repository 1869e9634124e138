/// <summary>The progress of a locked skin's achievement: its description, its progress text and a filled bar.</summary>
public sealed class AchievementGauge : Component
{
    /// <summary>A horizontally filled image.</summary>
    public Image gauge = null!;
    public Text descriptionText = null!;
    public Text ratioText = null!;

    public void UpdateStatus(SkinUI.SkinUIData data)
    {
        var achievement = data?.achievement;
        if (achievement is null) return;
        descriptionText.text = achievement.Description;
        ratioText.text = achievement.RatioText;
        gauge.fillAmount = achievement.Ratio;
    }
}
