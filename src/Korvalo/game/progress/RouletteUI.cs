using System.Collections;
using System.Globalization;

/// <summary>
/// The reward wheel of the <c>RouletteUI</c> state, built from the reward table: each row's share of the wheel is
/// its chance. A spin turns 12 to 17 full turns, slow at first and with a long exponential stop, lands inside the
/// chosen row's sector, announces and grants the reward, and then offers a re-spin (paid by a rewarded video)
/// and a way out.
/// </summary>
public sealed partial class RouletteUI : Component
{
    public BallHolderController player = null!;
    public Button StartSpinButton = null!;
    public Button ReSpinButton = null!;
    public Button EndButton = null!;
    /// <summary>The wheel, turned about its local z axis.</summary>
    public Transform rouletteRotaterBase = null!;
    /// <summary>A divider line between sectors.</summary>
    public Prefab<Image> roulettePartitionTemplate = null!;
    /// <summary>The reward announcement panel.</summary>
    public Transform RewardViewBase = null!;
    /// <summary>The light turning behind the announcement.</summary>
    public Transform RewardViewLight = null!;
    public Image RewardViewIcon = null!;
    public Text RewardViewName = null!;
    public Text textStartSpinButton = null!;
    public Text textReSpinButton = null!;
    public Text textNoThanksButton = null!;
    /// <summary>The reward table (scene).</summary>
    public List<RewardData> rewards = new();
    /// <summary>The running button routine, if any.</summary>
    public Coroutine? buttonAnimationRoutine;

    float wheelAngle;

    protected override void Start()
    {
        gameObject.SetActive(false);

        LocalizedText.Set(textStartSpinButton, "roulette.startspin");
        LocalizedText.Set(textReSpinButton, "roulette.respin");
        LocalizedText.Set(textNoThanksButton, "roulette.nothanks");

        StateManager.RouletteUI.OnStart.Subscribe(_ => Open()).AddTo(this);
        StateManager.RouletteUI.OnEnd.Subscribe(_ => gameObject.SetActive(false)).AddTo(this);
        StateManager.RouletteUI.OnFixedUpdate.Subscribe(_ => RewardViewLight.Rotate(0f, 0f, -100f * Time.fixedDeltaTime)).AddTo(this);

        StartSpinButton.onClick.AddListener(StartSpinRoulette);
        EndButton.onClick.AddListener(static () => StateManager.Instance.ShiftTo(StateManager.Back));
        ReSpinButton.onClick.AddListener(OnClickReSpin);

        float sum = 0f;
        for (int i = 0; i < rewards.Count; i++)
        {
            rewards[i].accumulationProb = sum;
            sum += rewards[i].probability;
        }
        for (int i = 0; i < rewards.Count; i++)
        {
            var part = Instantiate(rewards[i].PartBaseTemplate, rouletteRotaterBase);
            part.gameObject.SetActive(true);
            part.Set(rewards[i]);
        }
        for (int i = 0; i < rewards.Count; i++)
        {
            var partition = Instantiate(roulettePartitionTemplate, rouletteRotaterBase);
            partition.gameObject.SetActive(true);
            partition.transform.localRotation = Quaternion.Euler(0f, 0f, rewards[i].accumulationProb * -360f);
        }
    }

    void OnClickReSpin()
    {
        if (AdController.HasInstance) AdController.Instance.ShowRewardBeforeSpineRoulette(StartSpinRoulette, null);
        // Without the ad hooks there is no video to pay for a re-spin: the buttons stay.
    }

    void Open()
    {
        gameObject.SetActive(true);
        EndButton.gameObject.SetActive(false);
        ReSpinButton.gameObject.SetActive(false);
        StartSpinButton.gameObject.SetActive(false);
        RewardViewBase.gameObject.SetActive(false);
        buttonAnimationRoutine = StartCoroutine(StartButtonIn());
    }

    IEnumerator StartButtonIn()
    {
        yield return new WaitForSeconds(0.4f);
        var button = StartSpinButton.transform;
        StartSpinButton.interactable = true;
        StartSpinButton.gameObject.SetActive(true);
        button.localPosition += new Vector3(0f, -80f, 0f);
        button.DOLocalMoveY(80f, 0.8f).AddTo(this).SetRelative().SetEase(Ease.OutBack);
        buttonAnimationRoutine = null;
    }

    /// <summary>Starts a spin: the start button leaves, the wheel turns.</summary>
    public void StartSpinRoulette()
    {
        if (buttonAnimationRoutine is not null)
        {
            StopCoroutine(buttonAnimationRoutine);
            buttonAnimationRoutine = null;
        }
        ReSpinButton.gameObject.SetActive(false);
        EndButton.gameObject.SetActive(false);
        RewardViewBase.gameObject.SetActive(false);

        var button = StartSpinButton.transform;
        // A press during its entrance would otherwise leave the button off its place; and it takes no second press.
        button.DOKill(complete: true);
        StartSpinButton.interactable = false;
        button.DOLocalMoveY(-600f, 0.8f).AddTo(this).SetRelative().SetEase(Ease.InBack).OnComplete(() =>
        {
            button.localPosition += new Vector3(0f, 600f, 0f);
            StartSpinButton.gameObject.SetActive(false);
        });
        Spin();
    }

    void Spin()
    {
        float p = Random.value;
        var reward = rewards[ChooseReward(rewards, p)];
        int turns = Random.Range(12, 18);
        float landing = LandingAngle(reward, Random.value);
        float target = landing + 360f * turns;

        var wheel = rouletteRotaterBase;
        Tween.Kill(wheel);
        wheelAngle = ((wheel.localEulerAngles.Z % 360f) + 360f) % 360f;
        wheelSector = ChooseReward(rewards, wheelAngle / 360f);
        Tween.To(GetWheelAngle, SetWheelAngle, target * 0.4f, 1.4f, wheel).AddTo(this).SetEase(Ease.InQuad);
        Tween.To(GetWheelAngle, SetWheelAngle, target, 7f, wheel).AddTo(this).SetDelay(1.4f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            Sfx.Play(SoundCue.RoulettePrize);
            buttonAnimationRoutine = StartCoroutine(RewardAnimation(reward));
            reward.action.Invoke();
        });
    }

    float GetWheelAngle() => wheelAngle;

    void SetWheelAngle(float angle)
    {
        // A tick each time a divider passes the pointer: the sector under it changed.
        float turn = angle / 360f;
        int sector = ChooseReward(rewards, turn - MathF.Floor(turn)) + rewards.Count * (int)MathF.Floor(turn);
        if (sector != wheelSector) Sfx.Play(SoundCue.RouletteTick, 0.7f);
        wheelSector = sector;
        wheelAngle = angle;
        rouletteRotaterBase.localRotation = Quaternion.Euler(0f, 0f, angle);
    }

    int wheelSector;

    /// <summary>The row a draw <paramref name="p"/> from 0 to 1 picks: the first whose sector ends at or after it, else the first row.</summary>
    public static int ChooseReward(IReadOnlyList<RewardData> rows, float p)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].accumulationProb + rows[i].probability >= p) return i;
        return 0;
    }

    /// <summary>Where in a row's sector the wheel stops for a draw <paramref name="u"/> from 0 to 1, never in its outer tenths.</summary>
    public static float LandingAngle(RewardData row, float u) =>
        Mathf.Lerp(row.accumulationProb * 360f, (row.accumulationProb + row.probability) * 360f, 0.1f + 0.8f * u);

    IEnumerator RewardAnimation(RewardData reward)
    {
        RewardViewIcon.sprite = reward.icon;
        RewardViewIcon.gameObject.SetActive(false);
        LocalizedText.Set(RewardViewName, () => LangLocalizer.Loc(reward.subText) + (string.IsNullOrEmpty(reward.subText) ? "" : " ")
            + LangLocalizer.Loc(reward.text, reward.text));

        RewardViewBase.gameObject.SetActive(true);
        RewardViewBase.localScale = Vector3.Zero;
        RewardViewBase.DOScale(1f, 0.7f).AddTo(this).SetEase(Ease.OutBack);
        var icon = RewardViewIcon.transform;
        RewardViewIcon.gameObject.SetActive(true);
        // From nothing, so its late entrance shows on every announcement.
        icon.localScale = Vector3.Zero;
        icon.DOScale(1f, 0.7f).AddTo(this).SetEase(Ease.OutBack).SetDelay(0.45f);

        yield return new WaitForSeconds(2.2f);
        ReSpinButton.gameObject.SetActive(true);
        ReSpinButton.transform.localScale = Vector3.Zero;
        ReSpinButton.transform.DOScale(1f, 0.4f).AddTo(this);

        yield return new WaitForSeconds(1f);
        EndButton.gameObject.SetActive(true);
        EndButton.transform.localScale = Vector3.Zero;
        EndButton.transform.DOScale(1f, 0.4f).AddTo(this);
        buttonAnimationRoutine = null;
    }

    /// <summary>Reward: one more life saver for the next match.</summary>
    public void RewardOfAddLife()
    {
        player.LifeCount += 1;
        Debug.Log("roulette add life : " + player.LifeCount);
    }

    /// <summary>Reward: bonus experience, <paramref name="mul"/> − 1 times the last match's.</summary>
    public void RewardOfAddExp(float mul)
    {
        var score = ScoreManager.Instance;
        score.AddExtExp(mul);
        if (RankGauge.HasInstance)
        {
            var gauge = RankGauge.Instance;
            if (gauge.gameObject.activeInHierarchy) gauge.StartCoroutine(gauge.UpdateGauge(score.Exp));
        }
        Debug.Log("roulette add exp : " + score.currentExp + "x" + mul.ToString(CultureInfo.InvariantCulture));
    }
}
