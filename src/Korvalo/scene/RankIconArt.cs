/// <summary>
/// The 22 rank icons: a shield in the colour of the rank's named tier (bronze, silver, gold, diamond, expert,
/// master, legend) carrying one to three chevrons for the rank within the tier, and for the last rank, which
/// has no tier name, a violet shield with a golden rim, a crown and a star.
/// </summary>
public static class RankIconArt
{
    public const int RankCount = 22;
    public const int Size = 128;

    /// <summary>Base colour of each named tier, in tier order.</summary>
    public static readonly Color[] TierColors =
    [
        new(0.80f, 0.50f, 0.25f, 1f), // bronze
        new(0.72f, 0.76f, 0.83f, 1f), // silver
        new(1.00f, 0.78f, 0.20f, 1f), // gold
        new(0.36f, 0.80f, 0.98f, 1f), // diamond
        new(0.30f, 0.78f, 0.45f, 1f), // expert
        new(0.62f, 0.40f, 0.92f, 1f), // master
        new(0.92f, 0.26f, 0.32f, 1f), // legend
    ];

    sealed class Icons
    {
        public Sprite[]? icons;
    }

    /// <summary>One icon per rank, index = rank; made once per scene and shared.</summary>
    public static Sprite[] Build()
    {
        var held = EngineContext.Local<Icons>();
        if (held.icons is not null) return held.icons;
        var result = new Sprite[RankCount];
        // One picture per core rather than one after another: each is its own texture.
        Parallel.For(0, RankCount, rank => result[rank] = Paint(rank));
        return held.icons = result;
    }

    static Sprite Paint(int rank)
    {
        var name = "rank " + rank;
        Texture2D texture;
        if (rank >= TierColors.Length * 3)
        {
            texture = ScreenArt.Paint(name, Size, Size, static (x, y) => Top(x, y));
        }
        else
        {
            var tier = TierColors[rank / 3];
            int marks = rank % 3 + 1;
            texture = ScreenArt.Paint(name, Size, Size, (x, y) => Tier(x, y, tier, marks));
        }
        return new Sprite(texture, name);
    }

    static readonly Color clear = new(0f, 0f, 0f, 0f);

    /// <summary>How far inside the shield a point is (negative outside), roughly in the square's units.</summary>
    static float Shield(float x, float y)
    {
        float ax = MathF.Abs(x);
        float d = MathF.Min(0.86f - y, 0.82f - ax);
        // The lower part narrows to a point at the bottom.
        if (y < -0.05f) d = MathF.Min(d, (0.82f * (y + 0.96f) / 0.91f - ax) * 0.75f);
        return d;
    }

    static Color Tier(float x, float y, Color tier, int marks)
    {
        float inside = Shield(x, y);
        if (inside < 0f) return clear;
        if (inside < 0.1f) return Mix(tier, Color.black, 0.45f);
        // Light from the top left; a faint gloss across the upper half.
        float light = 1.08f - (y * -0.5f + 0.5f) * 0.35f;
        var fill = new Color(Mathf.Clamp01(tier.r * light), Mathf.Clamp01(tier.g * light), Mathf.Clamp01(tier.b * light), 1f);
        if (y > 0.35f && x - y < -0.2f) fill = Mix(fill, Color.white, 0.18f);
        if (InChevrons(x, y, marks, out bool edge)) return edge ? Mix(tier, Color.black, 0.55f) : Color.white;
        return fill;
    }

    /// <summary>One to three upward chevrons stacked in the middle of the shield.</summary>
    static bool InChevrons(float x, float y, int marks, out bool edge)
    {
        edge = false;
        float spacing = 0.3f;
        float top = (marks - 1) * spacing * 0.5f;
        for (int k = 0; k < marks; k++)
        {
            float c = top - k * spacing - 0.05f;
            if (MathF.Abs(x) > 0.52f) continue;
            float line = c + 0.14f - 0.55f * MathF.Abs(x);
            float d = MathF.Abs(y - line);
            if (d < 0.11f)
            {
                edge = d > 0.075f || MathF.Abs(x) > 0.47f;
                return true;
            }
        }
        return false;
    }

    static Color Top(float x, float y)
    {
        var violet = new Color(0.34f, 0.13f, 0.5f, 1f);
        var gold = new Color(1f, 0.8f, 0.25f, 1f);
        float inside = Shield(x, y);
        if (inside < 0f) return clear;
        if (inside < 0.05f) return Mix(gold, Color.black, 0.4f);
        if (inside < 0.12f) return gold;
        if (InCrown(x, y)) return gold;
        if (ScreenArt.InStar(x, y, 0f, -0.25f, 0.4f)) return ScreenArt.InStar(x, y, 0f, -0.25f, 0.28f) ? Color.white : new Color(1f, 0.93f, 0.6f, 1f);
        float light = 1.1f - (y * -0.5f + 0.5f) * 0.4f;
        return new Color(Mathf.Clamp01(violet.r * light), Mathf.Clamp01(violet.g * light), Mathf.Clamp01(violet.b * light), 1f);
    }

    /// <summary>A three-pointed crown above the star.</summary>
    static bool InCrown(float x, float y)
    {
        if (MathF.Abs(x) > 0.5f || y < 0.22f || y > 0.72f) return false;
        if (y < 0.36f) return true;
        // Three spikes rising from the band, at −0.4, 0 and 0.4.
        float nearest = MathF.Min(MathF.Abs(x + 0.4f), MathF.Min(MathF.Abs(x), MathF.Abs(x - 0.4f)));
        return nearest < (0.72f - y) * 0.45f;
    }

    static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}
