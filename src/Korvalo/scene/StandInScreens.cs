/// <summary>
/// Presses the buttons of the screens that are not built yet, so a match can be played through: start at the
/// title, the matching and countdown steps, continue at the result. With autoplay it also presses start and
/// continue on its own. Each step is skipped when the real screen is in the scene.
/// </summary>
public sealed class StandInScreens : Component
{
    /// <summary>Press start at the title by itself (autoplay).</summary>
    public bool pressStart;
    /// <summary>Seconds the title waits before autoplay presses start.</summary>
    public float titleWait = 1.0f;
    /// <summary>Seconds the result waits before autoplay presses continue.</summary>
    public float resultWait = 2.5f;
    /// <summary>Stand in for the matching screen: shift to the countdown after this long.</summary>
    public bool standInMatching = true;
    public float matchingSeconds = 1.5f;
    /// <summary>Stand in for the countdown banner: shift to the game after this long.</summary>
    public bool standInCountDown = true;
    public float countDownSeconds = 2.0f;

    protected override void Start()
    {
        StateManager.Title.OnStart.Subscribe(_ =>
        {
            if (pressStart) StartCoroutine(PressStart());
        });
        StateManager.Matching.OnStart.Subscribe(_ =>
        {
            if (standInMatching) StartCoroutine(After(matchingSeconds, StateManager.Matching, StateManager.CountDown));
        });
        StateManager.CountDown.OnStart.Subscribe(_ =>
        {
            if (standInCountDown) StartCoroutine(After(countDownSeconds, StateManager.CountDown, StateManager.Game));
        });
        StateManager.Result.OnStart.Subscribe(_ =>
        {
            if (pressStart) StartCoroutine(After(resultWait, StateManager.Result, StateManager.Back));
        });
    }

    // A player closes the rank-up popup before starting; it covers the title until closed.
    System.Collections.IEnumerator PressStart()
    {
        yield return new WaitForSeconds(titleWait);
        if (RankUpPopup.HasInstance && RankUpPopup.Instance.gameObject.activeInHierarchy)
        {
            yield return new WaitForSeconds(2.5f);
            RankUpPopup.Instance.OnClickCloseRankUp();
            yield return new WaitForSeconds(0.6f);
        }
        if (StateManager.Instance.NowStateIs(StateManager.Title)) StateManager.Instance.ShiftTo(StateManager.Matching);
    }

    System.Collections.IEnumerator After(float seconds, StateManager.State from, StateManager.State to)
    {
        yield return new WaitForSeconds(seconds);
        if (StateManager.Instance.NowStateIs(from)) StateManager.Instance.ShiftTo(to);
    }
}
