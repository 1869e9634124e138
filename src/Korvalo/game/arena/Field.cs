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
    }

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
            TweenColor(piece, warnColor);
            yield return WaitForSeconds.Shared(blinkTime);
            TweenColor(piece, Color.white);
            yield return WaitForSeconds.Shared(blinkTime);
        }
        piece.DOMoveY(fallHeight, fallTime).SetEase(Ease.InQuad);
        breakRoutines[idx] = null;
    }

    // Materials 0 and 1 of the piece carry its colours; the tweens are keyed to the piece so Reset can stop them.
    static void TweenColor(Transform piece, Color to)
    {
        var renderer = piece.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        for (int m = 0; m < 2; m++)
        {
            var material = renderer.GetMaterial(m);
            if (material is null) continue;
            Tween.To(() => material.color, c => material.color = c, to, blinkTime, piece);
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
