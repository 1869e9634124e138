using System.Collections;
using System.Globalization;

/// <summary>
/// Celebrates a rank change the next time the title screen opens: steps the icon and title through every rank
/// passed since the last result began, lands on the new rank with a bounce, waits for the player to close it
/// and then flies into the rank gauge.
/// </summary>
public sealed class RankUpPopup : SingletonBehaviour<RankUpPopup>
{
    /// <summary>Suffix of the title of the last rank, which has no tier name of its own.</summary>
    public const string TopRankSuffix = "MAX";

    /// <summary>Full-screen dimming layer; its opacity applies to everything under it.</summary>
    public CanvasGroup BlindForRankUpView = null!;
    public Image RankIconOfRankUp = null!;
    public Text RankName = null!;
    public Text textHeader = null!;
    public Text textCloseButton = null!;
    /// <summary>0: no rank change pending; otherwise the rank reached since the last title screen.</summary>
    public int rankUpFlag;

    /// <summary>
    /// How far one slide of the icon goes, in canvas units. The icon moves in world space, which on an overlay
    /// canvas is screen pixels, so the distance follows the canvas scale.
    /// </summary>
    public float stepInCanvasUnits = 2f;

    Vector3 iconRest;

    protected override void Start()
    {
        iconRest = RankIconOfRankUp.transform.localPosition;
        gameObject.SetActive(false);
        BlindForRankUpView.gameObject.SetActive(false);
        LocalizedText.Set(textHeader, "rankup.title");
        LocalizedText.Set(textCloseButton, "rankup.ok");
        StateManager.Title.OnStart.Subscribe(_ => Open()).AddTo(this);
        ScoreManager.Instance.OnUpdateRank.Subscribe(SetRankUpView).AddTo(this);
        // The stream delivered the current rank at once: that is no change.
        rankUpFlag = 0;
    }

    public void SetRankUpView(int nextRank) => rankUpFlag = nextRank;

    void Open()
    {
        if (rankUpFlag <= 0) return;
        // The routine's own first step shows the blind; the popup must be up before a routine can run on it.
        gameObject.SetActive(true);
        StartCoroutine(RankUpAnimation(rankUpFlag));
        rankUpFlag = 0;
    }

    IEnumerator RankUpAnimation(int nextRank)
    {
        int prevRank = ScoreManager.Instance.prevRank;
        float step = stepInCanvasUnits * ScaleFactor();
        var icon = RankIconOfRankUp.transform;
        // A popup closed in the middle of its steps left the icon off its place: start from the rest.
        icon.DOKill();
        icon.localPosition = iconRest;
        icon.localScale = Vector3.One;

        BlindForRankUpView.gameObject.SetActive(true);
        BlindForRankUpView.alpha = 0f;
        FadeBlind(1f);
        transform.localScale = Vector3.One * 0.2f;
        transform.DOScale(1f, 0.6f).AddTo(this).SetEase(Ease.OutBack);
        if (transform.parent is { } parent) transform.position = parent.position;
        SetRank(prevRank);
        yield return new WaitForSeconds(0.5f);

        var home = icon.position;
        icon.DOMoveX(-step, 0.25f).AddTo(this).SetRelative().SetEase(Ease.InExpo);
        yield return new WaitForSeconds(0.5f);

        for (int i = 1; i < nextRank - prevRank; i++)
        {
            float duration = MathF.Max(0.32f - 0.03f * i, 0.1f);
            SetRank(prevRank + i);
            // Each rank passed ticks a step higher on the way to the fanfare.
            Sfx.Play(SoundCue.RouletteTick, 0.8f, MathF.Pow(2f, Math.Min(i, 12) / 12f));
            icon.position += new Vector3(2f * step, 0f, 0f);
            icon.DOMoveX(-2f * step, duration).AddTo(this).SetRelative();
            yield return new WaitForSeconds(0.32f);
        }
        yield return new WaitForSeconds(0.2f);

        SetRank(nextRank);
        Sfx.Play(SoundCue.RankUp);
        icon.DOKill();
        icon.position = home;
        icon.localScale = Vector3.One * 1.5f;
        icon.DOScale(1f, 1f).AddTo(this).SetEase(Ease.OutBounce);
    }

    void SetRank(int rank)
    {
        RankIconOfRankUp.sprite = RankIcons.HasInstance ? RankIcons.Instance.GetImageFromIdx(rank) : null;
        LocalizedText.Set(RankName, () => MakeRankName(rank));
    }

    float ScaleFactor()
    {
        var canvas = (transform as RectTransform)?.canvas;
        return canvas is null ? 1f : canvas.scaleFactor;
    }

    /// <summary>Handler of the close button: shrink into the rank gauge, then hide.</summary>
    public void OnClickCloseRankUp()
    {
        transform.DOScale(0.2f, 0.5f).AddTo(this).SetEase(Ease.InBack);
        if (RankGauge.HasInstance) transform.DOMove(RankGauge.Instance.transform.position, 0.5f).AddTo(this).SetEase(Ease.InQuint);
        FadeBlind(1f).OnComplete(() =>
        {
            BlindForRankUpView.gameObject.SetActive(false);
            gameObject.SetActive(false);
        });
    }

    TweenHandle FadeBlind(float to)
    {
        var blind = BlindForRankUpView;
        return Tween.To(() => blind.alpha, a => blind.alpha = a, to, 0.5f, blind).AddTo(this);
    }

    /// <summary>
    /// The displayed title of a rank: its tier name put into the rank phrase, then the rank within the tier
    /// ("gold rank 2"). The last rank has no tier name: it reads as the top tier's phrase followed by MAX.
    /// </summary>
    public static string MakeRankName(int rank)
    {
        var names = ScoreManager.RankNames;
        if (rank < 0) rank = 0;
        int tier = rank / 3;
        if (tier >= names.Count)
        {
            var top = LangLocalizer.Loc("common.rank." + names[^1]);
            return LangLocalizer.Loc("common.rank", top) + " " + TopRankSuffix;
        }
        var id = "common.rank." + names[tier];
        var name = LangLocalizer.Loc(id);
        var title = LangLocalizer.Loc("common.rank", name);
        return title + string.Format(CultureInfo.InvariantCulture, " {0}", rank % 3 + 1);
    }
}
