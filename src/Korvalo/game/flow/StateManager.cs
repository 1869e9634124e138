/// <summary>
/// The game's one state machine. The twelve states are class-level objects; each publishes start, end and three
/// tick streams. Shifts follow a fixed graph; refused shifts are silent. Notifications are synchronous and
/// re-entrant: a shift requested from inside a start or end notification runs at once, nested in it.
/// </summary>
public sealed class StateManager : SingletonBehaviour<StateManager>
{
    /// <summary>A state: its name, its five streams and the states it may shift to.</summary>
    public sealed class State
    {
        readonly Subject<Unit> StartSubject = new();
        readonly Subject<Unit> EndSubject = new();
        readonly Subject<Unit> UpdateSubject = new();
        readonly Subject<Unit> FixedUpdateSubject = new();
        readonly Subject<Unit> LateUpdateSubject = new();
        readonly HashSet<State> nextStates = new();

        public string Name { get; private set; }

        public Observable<Unit> OnStart => StartSubject;
        public Observable<Unit> OnEnd => EndSubject;
        public Observable<Unit> OnUpdate => UpdateSubject;
        public Observable<Unit> OnFixedUpdate => FixedUpdateSubject;
        public Observable<Unit> OnLateUpdate => LateUpdateSubject;

        public State(string name) => Name = name;

        /// <summary>The shift itself: end this state, make <paramref name="next"/> current, start it.</summary>
        public void ShiftTo(State? next)
        {
            if (next is null || !CanShiftTo(next)) return;
            EndSubject.OnNext(Unit.Default);
            S.current = next;
            next.StartSubject.OnNext(Unit.Default);
        }

        public void EmitUpdate() => UpdateSubject.OnNext(Unit.Default);
        public void EmitFixedUpdate() => FixedUpdateSubject.OnNext(Unit.Default);
        public void EmitLateUpdate() => LateUpdateSubject.OnNext(Unit.Default);

        bool CanShiftTo(State next) => nextStates.Contains(next);

        /// <summary>Adds the edge current → next; true when it was already there.</summary>
        public static bool operator >(State current, State next) => !current.nextStates.Add(next);

        /// <summary>The edge prev → next, written from the other side.</summary>
        public static bool operator <(State next, State prev) => prev > next;

        public override string ToString() => Name;
    }

    // The states of one scene: subscriptions to them are never removed, so a new scene gets fresh ones.
    sealed class States
    {
        public readonly State Init = new("Init");
        public readonly State Title = new("Title");
        public readonly State SkinUI = new("Skin");
        public readonly State SettingUI = new("Setting");
        public readonly State Matching = new("Matching");
        public readonly State CountDown = new("CountDown");
        public readonly State Game = new("Game");
        public readonly State LosePlayer = new("Lose");
        public readonly State Success = new("Success");
        public readonly State Result = new("Result");
        public readonly State RouletteUI = new("Roulette");
        public readonly State Back = new("Back");
        public State? current;
    }

    static States S => EngineContext.Local<States>();

    public static State Init => S.Init;
    public static State Title => S.Title;
    public static State SkinUI => S.SkinUI;
    public static State SettingUI => S.SettingUI;
    public static State Matching => S.Matching;
    public static State CountDown => S.CountDown;
    public static State Game => S.Game;
    public static State LosePlayer => S.LosePlayer;
    public static State Success => S.Success;
    public static State Result => S.Result;
    public static State RouletteUI => S.RouletteUI;
    public static State Back => S.Back;

    /// <summary>The current state (for diagnostics; game code asks <see cref="NowStateIs"/>).</summary>
    public static State? Current => S.current;

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        Application.backButtonLeavesApp = true;
        var s = S;
        s.current = s.Init;
        _ = Init > Title;
        _ = Title > SkinUI;
        _ = SkinUI > Title;
        _ = Title > SettingUI;
        _ = SettingUI > Title;
        _ = Title > Matching;
        _ = Matching > CountDown;
        _ = CountDown > Game;
        _ = Game > LosePlayer;
        _ = Game > Success;
        _ = LosePlayer > Result;
        _ = Success > Result;
        _ = Result > RouletteUI;
        _ = Result > Back;
        _ = RouletteUI > Back;
        _ = Back > Title;
    }

    static readonly TimeSpan LoseToResult = TimeSpan.FromSeconds(1.0);

    protected override void Start()
    {
        Observable.TimerFrame(2).Subscribe(_ => ShiftTo(Title)).AddTo(this);
        // One game-time timer re-armed on every fall: the same timer pass and tick as a delayed stream, without
        // the operator's per-event allocations.
        var toResult = ObservableSystem.DefaultTimeProvider.CreateTimer(
            static m => ((StateManager)m!).ShiftTo(Result), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        toResult.AddTo(this);
        LosePlayer.OnStart.Subscribe(toResult, static (_, t) => t.Change(LoseToResult, Timeout.InfiniteTimeSpan)).AddTo(this);
        Back.OnStart.Subscribe(_ => ShiftTo(Title)).AddTo(this);
    }

    protected override void Update() => S.current?.EmitUpdate();
    protected override void FixedUpdate() => S.current?.EmitFixedUpdate();
    protected override void LateUpdate() => S.current?.EmitLateUpdate();

    /// <summary>Requests a shift along the graph; anything else is silently refused.</summary>
    public void ShiftTo(State next) => S.current?.ShiftTo(next);

    public bool NowStateIs(State dest) => ReferenceEquals(S.current, dest);
}
