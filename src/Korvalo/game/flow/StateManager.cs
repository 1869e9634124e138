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
            current = next;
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

    public static State Init { get; private set; } = null!;
    public static State Title { get; private set; } = null!;
    public static State SkinUI { get; private set; } = null!;
    public static State SettingUI { get; private set; } = null!;
    public static State Matching { get; private set; } = null!;
    public static State CountDown { get; private set; } = null!;
    public static State Game { get; private set; } = null!;
    public static State LosePlayer { get; private set; } = null!;
    public static State Success { get; private set; } = null!;
    public static State Result { get; private set; } = null!;
    public static State RouletteUI { get; private set; } = null!;
    public static State Back { get; private set; } = null!;

    static State? current;

    static StateManager()
    {
        CreateStates();
        // The states live as long as the process on a phone; a new scene in the same process (tests) needs fresh
        // ones, since subscriptions are never removed.
        EngineStatics.OnReset(CreateStates);
    }

    static void CreateStates()
    {
        Init = new State("Init");
        Title = new State("Title");
        SkinUI = new State("Skin");
        SettingUI = new State("Setting");
        Matching = new State("Matching");
        CountDown = new State("CountDown");
        Game = new State("Game");
        LosePlayer = new State("Lose");
        Success = new State("Success");
        Result = new State("Result");
        RouletteUI = new State("Roulette");
        Back = new State("Back");
        current = null;
    }

    /// <summary>The current state (for diagnostics; game code asks <see cref="NowStateIs"/>).</summary>
    public static State? Current => current;

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        Application.backButtonLeavesApp = true;
        current = Init;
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

    protected override void Start()
    {
        Observable.TimerFrame(2).Subscribe(_ => ShiftTo(Title)).AddTo(this);
        LosePlayer.OnStart.Delay(TimeSpan.FromSeconds(1.0)).Subscribe(_ => ShiftTo(Result)).AddTo(this);
        Back.OnStart.Subscribe(_ => ShiftTo(Title)).AddTo(this);
    }

    protected override void Update() => current?.EmitUpdate();
    protected override void FixedUpdate() => current?.EmitFixedUpdate();
    protected override void LateUpdate() => current?.EmitLateUpdate();

    /// <summary>Requests a shift along the graph; anything else is silently refused.</summary>
    public void ShiftTo(State next) => current?.ShiftTo(next);

    public bool NowStateIs(State dest) => ReferenceEquals(current, dest);
}
