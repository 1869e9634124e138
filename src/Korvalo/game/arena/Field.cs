using System.Collections;

/// <summary>
/// One field: its spawn points and its breakable pieces, and both ways of making it smaller over a match
/// (shrinking as a whole, or breaking piece by piece from the last child toward child 1).
/// </summary>
public sealed class Field : Component
{
    // Warning tint of a breaking piece: red plus grey, channels summed.
    static readonly Color warnColor = new(1.5f, 0.5f, 0.5f, 2f);
    const float blinkTime = 0.6f;
    const float fallTime = 4f;
    const float fallHeight = -20f;
    const float minScale = 0.25f;

    /// <summary>Its children are the spawn points.</summary>
    public Transform SpawnPointParent = null!;

    /// <summary>Its children are the field's pieces; child 0 never breaks.</summary>
    public Transform BreakablePartParent = null!;

    /// <summary>The breakable pieces, last child first.</summary>
    public readonly List<Transform> BreakableParts = new();

    /// <summary>Running piece-break routines, one slot per child of <see cref="BreakablePartParent"/>.</summary>
    public Coroutine?[] breakRoutines = [];

    /// <summary>Seconds spent breaking in this match.</summary>
    public float timer;

    /// <summary>Break steps already taken.</summary>
    public int currentIndex;

    /// <summary>Seconds between two break steps.</summary>
    public float breakPerTime;

    Transform[]? spawnPoints;

    /// <summary>The spawn points, in child order (built on first use).</summary>
    public Transform[] SpawnPoints
    {
        get
        {
            if (spawnPoints is null)
            {
                spawnPoints = new Transform[SpawnPointParent.childCount];
                for (int i = 0; i < spawnPoints.Length; i++) spawnPoints[i] = SpawnPointParent.GetChild(i);
            }
            return spawnPoints;
        }
    }

    static float TimeOfOnePlay => FieldManager.HasInstance ? FieldManager.Instance.TimeofOnePlay : 60f;

    public void Init()
    {
        BreakableParts.Clear();
        int count = BreakablePartParent.childCount;
        for (int i = count - 1; i >= 1; i--) BreakableParts.Add(BreakablePartParent.GetChild(i));
        tints.Clear();
        for (int i = 0; i < BreakableParts.Count; i++) tints.Add(Tint.Of(BreakableParts[i]));
        breakRoutines = new Coroutine?[count];
    }

    public void Reset()
    {
        transform.localScale = Vector3.One;
        for (int i = 0; i < BreakableParts.Count; i++)
        {
            var piece = BreakableParts[i];
            // A piece still falling (or blinking) from the last match would otherwise be pulled away again.
            piece.DOKill();
            piece.localPosition = Vector3.Zero;
            piece.localRotation = Quaternion.Identity;
            SetColor(piece, Color.white);
        }
        timer = 0f;
        Audio.MusicIntensity = 0f;
        breakPerTime = TimeOfOnePlay / BreakableParts.Count;
        for (int i = 0; i < breakRoutines.Length; i++)
        {
            if (breakRoutines[i] is { } routine) StopCoroutine(routine);
            breakRoutines[i] = null;
        }
        currentIndex = 0;
    }

    /// <summary>One shrink step: width and depth lose a frame's share of the match time, down to a quarter.</summary>
    public void UpdateStatus()
    {
        var s = transform.localScale;
        if (s.X < minScale) return;
        float d = Time.deltaTime / TimeOfOnePlay;
        transform.localScale = new Vector3(s.X - d, s.Y, s.Z - d);
        Audio.MusicIntensity = Urgency(1f - (s.X - d), 1f - minScale);
    }

    /// <summary>How urgent the match music plays: the share of the field already lost.</summary>
    static float Urgency(float lost, float total) => total <= 0f ? 0f : Mathf.Clamp01(lost / total);

    /// <summary>One break step: starts the next piece when the break clock passes a step boundary.</summary>
    public void UpdateStatusForBreak()
    {
        timer += Time.deltaTime;
        int k = (int)MathF.Floor(timer / breakPerTime);
        if (k >= BreakableParts.Count) return;
        if (k > currentIndex) breakRoutines[k - 1] = StartCoroutine(BreakPart(k - 1));
        currentIndex = k;
    }

    /// <summary>Blinks a piece twice, then lets it fall away.</summary>
    public IEnumerator BreakPart(int idx)
    {
        var piece = BreakableParts[idx];
        piece.position -= new Vector3(0f, 0.01f, 0f);
        for (int blink = 0; blink < 2; blink++)
        {
            TweenColor(tints[idx], piece, warnColor);
            Sfx.PlayAt(SoundCue.FieldBlink, piece.position, 0.7f, blink == 0 ? 1f : 1.06f);
            yield return WaitForSeconds.Shared(blinkTime);
            TweenColor(tints[idx], piece, Color.white);
            yield return WaitForSeconds.Shared(blinkTime);
        }
        piece.DOMoveY(fallHeight, fallTime).AddTo(this).SetEase(Ease.InQuad);
        Sfx.PlayAt(SoundCue.FieldBreak, piece.position);
        breakRoutines[idx] = null;
        Audio.MusicIntensity = Urgency(currentIndex + 1, BreakableParts.Count);
    }

    // Materials 0 and 1 of the piece carry its colours; the tweens are keyed to the piece so Reset can stop them.
    void TweenColor(Tint[] tint, Transform piece, Color to)
    {
        for (int m = 0; m < tint.Length; m++)
            if (tint[m].renderer.GetMaterial(tint[m].index) is not null) Tween.To(tint[m].get, tint[m].set, to, blinkTime, piece).AddTo(this);
    }

    readonly List<Tint[]> tints = new();

    /// <summary>The colour tween's getter and setter of one material of a piece, made once with the field, not per blink.</summary>
    sealed class Tint
    {
        public readonly MeshRenderer renderer;
        public readonly int index;
        public readonly Func<Color> get;
        public readonly Action<Color> set;

        Tint(MeshRenderer renderer, int index)
        {
            this.renderer = renderer;
            this.index = index;
            get = () => renderer.GetMaterial(index)?.color ?? Color.white;
            set = c =>
            {
                if (renderer.GetMaterial(index) is { } material) material.color = c;
            };
        }

        public static Tint[] Of(Transform piece)
        {
            var renderer = piece.GetComponent<MeshRenderer>();
            if (renderer is null) return [];
            return [new Tint(renderer, 0), new Tint(renderer, 1)];
        }
    }

    static void SetColor(Transform piece, Color c)
    {
        var renderer = piece.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        for (int m = 0; m < renderer.materialCount; m++)
        {
            var material = renderer.GetMaterial(m);
            if (material is not null) material.color = c;
        }
    }
}
