/// <summary>
/// Picks one field per match in turn and makes it smaller over the match: it shrinks as a whole or breaks apart
/// piece by piece, as the break-field flag says.
/// </summary>
public sealed class FieldManager : SingletonBehaviour<FieldManager>
{
    /// <summary>The time scale of shrinking and breaking, in seconds.</summary>
    public float timeOfOnePlay = 60f;

    /// <summary>All fields, in rotation order.</summary>
    public Field[] stages = [];

    /// <summary>The field of the current or last match; none before the first match.</summary>
    public Field? currentField { get; private set; }

    public float TimeofOnePlay => timeOfOnePlay;

    protected override void Start()
    {
        for (int i = 0; i < stages.Length; i++)
        {
            stages[i].Init();
            stages[i].gameObject.SetActive(false);
        }
        StateManager.Matching.OnStart.Subscribe(_ => SelectField()).AddTo(this);
        Observable.Merge(StateManager.Game.OnUpdate, StateManager.Result.OnUpdate, StateManager.LosePlayer.OnUpdate)
            .Subscribe(_ => StepField()).AddTo(this);
    }

    void SelectField()
    {
        if (stages.Length == 0) return;
        currentField?.gameObject.SetActive(false);
        currentField = stages[Mathf.Mod(MatchLinks.PlayCount(), stages.Length)];
        currentField.gameObject.SetActive(true);
        currentField.Reset();
    }

    void StepField()
    {
        if (currentField is null) return;
        if (MatchLinks.EnableBreakField()) currentField.UpdateStatusForBreak();
        else currentField.UpdateStatus();
    }
}
