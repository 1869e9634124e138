using System.Globalization;

/// <summary>One row of the result screen's placing list: placing, rank icon, name and the experience it is worth.</summary>
public sealed class Order : Component
{
    public Sprite? BaseImageForPlayer;
    public Sprite? BaseImageForEnemy;
    /// <summary>Row background.</summary>
    public Image Base = null!;
    public Text orderText = null!;
    public Image rankIcon = null!;
    public Text playerName = null!;
    public Text expText = null!;

    /// <summary>Placing text, tinted with <paramref name="color"/> for the top three and white below.</summary>
    public void SetOrder(int order, Color color)
    {
        orderText.text = ResultUI.NumToOrderText(order);
        orderText.color = order >= 4 ? Color.white : color;
    }

    public void SetName(string name) => playerName.text = name;

    public void SetIcon(int rank)
    {
        rankIcon.sprite = Icon(rank);
        rankIcon.color = Color.white;
    }

    public void SetExp(int exp) => expText.text = exp.ToString(CultureInfo.InvariantCulture);

    /// <summary>Marks the row as the player's: the player's background and the player's own rank icon.</summary>
    public void SetIsPlayer()
    {
        Base.sprite = BaseImageForPlayer;
        rankIcon.sprite = Icon(ScoreManager.Instance.Rank);
    }

    /// <summary>An empty row: other background, no name, no experience, no icon.</summary>
    public void Reset()
    {
        Base.sprite = BaseImageForEnemy;
        playerName.text = "";
        expText.text = "";
        rankIcon.color = new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>Where this row's experience sits in the list's space.</summary>
    public Vector3 StarPos => expText.transform.localPosition + transform.localPosition;

    static Sprite? Icon(int rank) => RankIcons.HasInstance ? RankIcons.Instance.GetImageFromIdx(rank) : null;
}
