/// <summary>
/// Pictures the screens around the match draw, painted in code: shapes are described as coverage functions over
/// a square from −1 to 1 (y up) and sampled a few times per pixel for smooth edges. Shapes meant to be tinted are
/// painted white. Each picture is made once per scene and shared.
/// </summary>
public static class ScreenArt
{
    /// <summary>Colour of one sample at (x, y), both from −1 to 1 with y up; transparent outside the shape.</summary>
    public delegate Color Shader(float x, float y);

    const int Samples = 3;

    // The scene's pictures: a new boot paints its own.
    sealed class Pictures
    {
        public Sprite? disc, star, headerTop3, headerUnder4, rowPlayer, rowEnemy, lifeSaver, video, dice, gear, pointer, rays, expIcon, padlock, edgeArrow;
    }

    static Pictures P => EngineContext.Local<Pictures>();

    /// <summary>Paints a texture by averaging <see cref="Samples"/>² samples per pixel (premultiplied, then undone).</summary>
    public static Texture2D Paint(string name, int width, int height, Shader shader)
    {
        var texture = new Texture2D(width, height, name);
        // Rows are independent and every pixel is computed alike on any thread: painting them side by side keeps
        // the picture and takes the pictures off the start's critical path.
        Parallel.For(0, height, py => PaintRow(texture, py, shader));
        texture.Apply();
        return texture;
    }

    static void PaintRow(Texture2D texture, int py, Shader shader)
    {
        int width = texture.width, height = texture.height;
        float inv = 1f / (Samples * Samples);
        for (int px = 0; px < width; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Samples; sy++)
            {
                for (int sx = 0; sx < Samples; sx++)
                {
                    float x = (px + (sx + 0.5f) / Samples) / width * 2f - 1f;
                    // Row 0 is the top of the texture.
                    float y = 1f - (py + (sy + 0.5f) / Samples) / height * 2f;
                    var c = shader(x, y);
                    r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                }
            }
            if (a <= 0f) continue;
            texture.SetPixel(px, py, new Color(r / a, g / a, b / a, a * inv));
        }
    }

    // ---- shape helpers (coverage tests on the −1..1 square) ----------------------------------------------

    /// <summary>Inside a five-pointed star of outer radius <paramref name="radius"/> around (cx, cy), point up.</summary>
    public static bool InStar(float x, float y, float cx, float cy, float radius, float innerRatio = 0.45f)
    {
        float dx = x - cx, dy = y - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > radius) return false;
        // Angle from the nearest tip (the first points up), folded into one half-spike.
        float angle = MathF.Atan2(dx, dy);
        const float sector = MathF.PI / 5f;
        float a = sector - MathF.Abs(((angle % (2f * sector)) + 2f * sector) % (2f * sector) - sector);
        // Inside when the point lies on the centre's side of the edge from the tip (radius, 0) to the notch.
        float nx = radius * innerRatio * MathF.Sin(sector), ny = radius * innerRatio * MathF.Cos(sector);
        float px = r * MathF.Sin(a), py = r * MathF.Cos(a);
        float edgeX = nx, edgeY = ny - radius;
        float point = edgeX * (py - radius) - edgeY * px;
        float centre = edgeX * -radius;
        return point * centre >= 0f;
    }

    public static bool InRoundedRect(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        float qx = MathF.Abs(x) - (halfWidth - radius), qy = MathF.Abs(y) - (halfHeight - radius);
        if (qx <= 0f && qy <= 0f) return true;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return ox * ox + oy * oy <= radius * radius && qx <= radius && qy <= radius;
    }

    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    static readonly Color clear = new(0f, 0f, 0f, 0f);

    // ---- pictures -----------------------------------------------------------------------------------------

    /// <summary>A white disc: the wheel's sectors are radial fills of it.</summary>
    public static Sprite Disc => P.disc ??= new Sprite(Paint("disc", 256, 256, static (x, y) =>
        x * x + y * y <= 1f ? Color.white : clear), "disc");

    /// <summary>A golden star with a pale centre: the flying experience stars.</summary>
    public static Sprite Star => P.star ??= new Sprite(Paint("star", 64, 64, static (x, y) =>
    {
        if (!InStar(x, y, 0f, -0.05f, 0.98f)) return clear;
        if (InStar(x, y, 0f, -0.05f, 0.62f)) return new Color(1f, 0.97f, 0.72f, 1f);
        return new Color(1f, 0.8f, 0.18f, 1f);
    }), "star");

    /// <summary>Header banner of a top-three placing: a ribbon with swallow-tail ends and a shine; white, tinted by placing.</summary>
    public static Sprite HeaderTop3 => P.headerTop3 ??= new Sprite(Paint("header top3", 256, 64, static (x, y) =>
    {
        // The ribbon body, with notched ends.
        float notch = 0.94f - 0.1f * (1f - MathF.Abs(y));
        if (MathF.Abs(y) > 0.86f || MathF.Abs(x) > notch) return clear;
        if (MathF.Abs(y) > 0.7f) return Shade(Color.white, 0.78f);
        bool shine = MathF.Abs((x * 4f + y) % 1f) < 0.12f && y > -0.2f;
        return shine ? Color.white : Shade(Color.white, 0.93f);
    }), "header top3") { border = (48, 0, 48, 0) };

    /// <summary>Header banner of placing 4 and worse: a plain rounded plate; white, tinted by placing.</summary>
    public static Sprite HeaderUnder4 => P.headerUnder4 ??= new Sprite(Paint("header under4", 256, 64, static (x, y) =>
    {
        if (!InRoundedRect(x, y, 0.98f, 0.9f, 0.4f)) return clear;
        return y > 0.55f ? Color.white : Shade(Color.white, 0.9f);
    }), "header under4") { border = (32, 0, 32, 0) };

    /// <summary>Background of the player's row: bright sky blue with a white edge, so the gold placing and experience still read on it.</summary>
    public static Sprite RowPlayer => P.rowPlayer ??= new Sprite(Paint("row player", 64, 64, static (x, y) =>
    {
        if (!InRoundedRect(x, y, 0.98f, 0.98f, 0.45f)) return clear;
        if (!InRoundedRect(x, y, 0.84f, 0.84f, 0.34f)) return Color.white;
        return new Color(0.22f, 0.56f, 0.92f, 1f);
    }), "row player") { border = (20, 20, 20, 20) };

    /// <summary>Background of every other row: a quiet translucent plate.</summary>
    public static Sprite RowEnemy => P.rowEnemy ??= new Sprite(Paint("row enemy", 64, 64, static (x, y) =>
        InRoundedRect(x, y, 0.98f, 0.98f, 0.45f) ? new Color(0.16f, 0.24f, 0.38f, 0.78f) : clear), "row enemy") { border = (20, 20, 20, 20) };

    /// <summary>A life saver: a ring in red and white quarters.</summary>
    public static Sprite LifeSaver => P.lifeSaver ??= new Sprite(Paint("life saver", 128, 128, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.95f || r < 0.45f) return clear;
        if (r > 0.9f || r < 0.5f) return new Color(0.55f, 0.1f, 0.1f, 1f);
        float angle = MathF.Atan2(y, x) + MathF.PI / 4f;
        int quarter = (int)MathF.Floor(angle / (MathF.PI / 2f)) & 3;
        return quarter % 2 == 0 ? new Color(0.93f, 0.2f, 0.2f, 1f) : Color.white;
    }), "life saver");

    /// <summary>The sign of a rewarded video: a white play triangle on a rounded plate.</summary>
    public static Sprite Video => P.video ??= new Sprite(Paint("video", 96, 96, static (x, y) =>
    {
        if (!InRoundedRect(x, y, 0.95f, 0.75f, 0.25f)) return clear;
        bool triangle = x > -0.3f && x < 0.45f && MathF.Abs(y) < (0.45f - x) * 0.72f;
        return triangle ? Color.white : new Color(0.95f, 0.35f, 0.3f, 1f);
    }), "video");

    /// <summary>A die showing five: the random-name button.</summary>
    public static Sprite Dice => P.dice ??= new Sprite(Paint("dice", 96, 96, static (x, y) =>
    {
        if (!InRoundedRect(x, y, 0.85f, 0.85f, 0.25f)) return clear;
        ReadOnlySpan<float> pips = [-0.42f, 0.42f, 0.42f, 0.42f, 0f, 0f, -0.42f, -0.42f, 0.42f, -0.42f];
        for (int i = 0; i < pips.Length; i += 2)
        {
            float dx = x - pips[i], dy = y - pips[i + 1];
            if (dx * dx + dy * dy < 0.03f) return new Color(0.2f, 0.28f, 0.45f, 1f);
        }
        return Color.white;
    }), "dice");

    /// <summary>A gear: the settings button.</summary>
    public static Sprite Gear => P.gear ??= new Sprite(Paint("gear", 96, 96, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Atan2(y, x);
        float tooth = MathF.Cos(angle * 8f) > 0.2f ? 0.92f : 0.72f;
        if (r > tooth || r < 0.3f) return clear;
        return Color.white;
    }), "gear");

    /// <summary>The wheel's pointer: a triangle pointing down with a dark edge.</summary>
    public static Sprite Pointer => P.pointer ??= new Sprite(Paint("pointer", 64, 64, static (x, y) =>
    {
        float half = (y + 0.9f) * 0.5f;
        if (y < -0.9f || y > 0.9f || MathF.Abs(x) > half) return clear;
        return MathF.Abs(x) > half - 0.12f || y > 0.78f ? new Color(0.35f, 0.1f, 0.1f, 1f) : Color.white;
    }), "pointer");

    /// <summary>Soft light rays fading out from the centre: the light behind the reward announcement.</summary>
    public static Sprite Rays => P.rays ??= new Sprite(Paint("rays", 256, 256, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 1f) return clear;
        float angle = MathF.Atan2(y, x);
        float ray = MathF.Cos(angle * 12f) > 0.3f ? 1f : 0.25f;
        return new Color(1f, 0.95f, 0.7f, ray * (1f - r) * 0.9f);
    }), "rays");

    /// <summary>The experience sign on the wheel: a star with a dark outline.</summary>
    public static Sprite ExpIcon => P.expIcon ??= new Sprite(Paint("exp", 128, 128, static (x, y) =>
    {
        if (!InStar(x, y, 0f, -0.05f, 0.98f)) return clear;
        if (!InStar(x, y, 0f, -0.05f, 0.8f)) return new Color(0.5f, 0.32f, 0.05f, 1f);
        return new Color(1f, 0.82f, 0.2f, 1f);
    }), "exp");

    /// <summary>A padlock with a dark keyhole, white to be tinted: the mark of a locked skin.</summary>
    public static Sprite Padlock => P.padlock ??= new Sprite(Paint("padlock", 96, 96, static (x, y) =>
    {
        bool body = y < 0.12f && InRoundedRect(x, y + 0.4f, 0.72f, 0.52f, 0.16f);
        if (body)
        {
            // Keyhole: a round top and a narrow slot under it.
            float kx = x, ky = y + 0.3f;
            bool hole = kx * kx + ky * ky < 0.025f || (MathF.Abs(kx) < 0.06f && ky < 0f && ky > -0.3f);
            return hole ? new Color(0.2f, 0.24f, 0.33f, 1f) : Color.white;
        }
        // The shackle: a half ring over the body and its two legs down into it.
        float r = MathF.Sqrt(x * x + (y - 0.3f) * (y - 0.3f));
        bool ring = r > 0.32f && r < 0.5f && y >= 0.3f;
        bool legs = MathF.Abs(MathF.Abs(x) - 0.41f) < 0.09f && y < 0.3f && y >= 0.05f;
        return ring || legs ? Color.white : clear;
    }), "padlock");

    /// <summary>
    /// An arrowhead pointing up with a notched base, white with a dark rim, to be tinted: the edge arrows. Unlike an
    /// equilateral triangle it reads the same way at any turn.
    /// </summary>
    public static Sprite EdgeArrow => P.edgeArrow ??= new Sprite(Paint("edge arrow", 64, 64, static (x, y) =>
    {
        if (!InArrowhead(x, y, 1f)) return clear;
        return InArrowhead(x, (y - 0.02f) / 0.72f + 0.02f, 0.72f) ? Color.white : new Color(0.12f, 0.13f, 0.18f, 1f);
    }), "edge arrow");

    // The arrowhead's outline scaled about the middle of the square (x by `k`, y already scaled by the caller).
    static bool InArrowhead(float x, float y, float k)
    {
        x /= k;
        bool inTriangle = Side(x, y, 0f, 0.95f, -0.7f, -0.85f) >= 0f && Side(x, y, -0.7f, -0.85f, 0.7f, -0.85f) >= 0f
            && Side(x, y, 0.7f, -0.85f, 0f, 0.95f) >= 0f;
        bool inNotch = Side(x, y, 0f, -0.4f, 0.7f, -0.85f) <= 0f && Side(x, y, -0.7f, -0.85f, 0f, -0.4f) <= 0f && y < -0.4f;
        return inTriangle && !inNotch;
    }

    // Which side of the line from (ax, ay) to (bx, by) the point lies on: positive on the left.
    static float Side(float x, float y, float ax, float ay, float bx, float by) => (bx - ax) * (y - ay) - (by - ay) * (x - ax);
}
