using System.Collections;
using System.Globalization;

/// <summary>
/// The experience bar: the icon of the rank shown, a fill for the progress inside the rank, the experience
/// gained inside it and the experience the rank spans. It counts up smoothly to a new total: a whole rank fills
/// in 2.5 s whatever its size. Hidden at every countdown, shown at every result.
/// </summary>
public sealed class RankGauge : SingletonBehaviour<RankGauge>
{
    /// <summary>Share of a rank's span added per second while counting up (a whole rank in 2.5 s).</summary>
    const float fillPerSecond = 0.4f;

    public Image rankIcon = null!;
    public Image gauge = null!;
    public Text nowExpText = null!;
    public Text requreExpText = null!;
    /// <summary>The rank the gauge shows.</summary>
    public int rank;
    /// <summary>The total experience the gauge shows.</summary>
    public float currentExp;

    protected override void Start()
    {
        currentExp = ScoreManager.Instance.Exp;
        InitView();
        StateManager.CountDown.OnStart.Subscribe(_ => gameObject.SetActive(false)).AddTo(this);
        StateManager.Result.OnStart.Subscribe(_ => gameObject.SetActive(true)).AddTo(this);
    }

    /// <summary>Total experience at which a rank is left (the rank table's running sum); the last entry closes the table.</summary>
    static int Upper(int r) => ScoreManager.totalRequireExp[ClampRank(r)];

    /// <summary>Total experience at which a rank is entered.</summary>
    static int Lower(int r) => r <= 0 ? 0 : ScoreManager.totalRequireExp[ClampRank(r - 1)];

    static int ClampRank(int r) => Math.Clamp(r, 0, ScoreManager.totalRequireExp.Count - 1);

    void InitView()
    {
        rank = ClampRank(ScoreManager.Instance.Rank);
        int lower = Lower(rank), upper = Upper(rank);
        int now = (int)currentExp - lower;
        Show(now, upper - lower, (float)now / (upper - lower));
    }

    // The count-up rewrites the numbers every frame: the texts of every number inside a named rank (the widest
    // spans 8000) are made once per process, so counting allocates nothing.
    static readonly string[] numberTexts = MakeNumberTexts(8192);

    static string[] MakeNumberTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    static string NumberText(int n) =>
        (uint)n < (uint)numberTexts.Length ? numberTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    void Show(int now, int required, float fill)
    {
        nowExpText.text = NumberText(now);
        requreExpText.text = NumberText(required);
        gauge.fillAmount = fill;
        var icons = RankIcons.HasInstance ? RankIcons.Instance : null;
        rankIcon.sprite = icons?.GetImageFromIdx(rank);
    }

    /// <summary>Starts counting up to <paramref name="next"/> (for binding to a control).</summary>
    public void OnUpdateView(int next) => StartCoroutine(UpdateGauge(next));

    /// <summary>Counts the gauge up from <see cref="currentExp"/> to <paramref name="nextExp"/>, one step per frame.</summary>
    public IEnumerator UpdateGauge(int nextExp)
    {
        int req = Upper(rank);
        int prevReq = Lower(rank);
        while (true)
        {
            if (currentExp >= nextExp)
            {
                currentExp = nextExp;
                // The last step stopped short of the total: show where the gauge really ends.
                if (currentExp >= prevReq && currentExp < req)
                    Show((int)currentExp - prevReq, req - prevReq, (currentExp - prevReq) / (req - prevReq));
                yield break;
            }
            currentExp += Time.deltaTime * (req - prevReq) * fillPerSecond;
            // One rank change per frame at most; the last rank has nowhere further to go.
            if (currentExp >= req && rank < ScoreManager.totalRequireExp.Count - 1)
            {
                rank += 1;
                prevReq = req;
                req = Upper(rank);
            }
            Show((int)currentExp - prevReq, req - prevReq, (currentExp - prevReq) / (req - prevReq));
            yield return null;
        }
    }
}
