/// <summary>
/// Presses start at the title and continue at the result for the player when <see cref="pressStart"/> is on
/// (autoplay), closing a rank-up popup first the way a player would. Off, it does nothing: the gallery tour and
/// tests that press the buttons themselves turn it off.
/// </summary>
public sealed class AutoplayPresser : Component
{
    /// <summary>Press start at the title and continue at the result by itself (autoplay).</summary>
    public bool pressStart;
    /// <summary>Seconds the title waits before autoplay presses start.</summary>
    public float titleWait = 1.0f;
    /// <summary>Seconds the result waits before autoplay presses continue.</summary>
    public float resultWait = 2.5f;

    protected override void Start()
    {
        StateManager.Title.OnStart.Subscribe(_ =>
        {
            if (pressStart) StartCoroutine(PressStart());
        }).AddTo(this);
        StateManager.Result.OnStart.Subscribe(_ =>
        {
            if (pressStart) StartCoroutine(After(resultWait, StateManager.Result, StateManager.Back));
        }).AddTo(this);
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
