/// <summary>The arrow at the screen edge that points to one opponent out of view.</summary>
public sealed class DirectionGuide : Component
{
    static readonly Vector3 OutOfSight = new(-10000f, -10000f, -10000f);
    static readonly Vector3 Hidden = new(-1000f, -1000f, 0f);

    public Camera? camera;
    public Text? nameText;
    public BallHolderController? target;

    public void Init(BallHolderController? player, Color color)
    {
        target = player;
        if (nameText is null) return;
        nameText.text = string.Format("▲\n{0}", player?.PlayerName);
        nameText.color = color;
    }

    public void UpdatePosition()
    {
        var t = target;
        if (t is null || t.isDestroyed || t.isDead || camera is null)
        {
            transform.position = OutOfSight;
            return;
        }
        var p = camera.WorldToScreenPoint(t.transform.position);
        float width = Screen.width, height = Screen.height;
        float a = p.X, b = p.Y;
        bool behind = p.Z < 0f;
        if (behind)
        {
            // The projection keeps a point behind the camera on its side but may put it inside the screen: push
            // it out to the edge in the same direction from the centre (straight behind counts as below).
            float dx = a - width / 2f, dy = b - height / 2f;
            if (MathF.Abs(dx) < 1e-3f && MathF.Abs(dy) < 1e-3f) dy = -1f;
            float k = 1f / MathF.Max(MathF.Abs(dx) / (width / 2f), MathF.Abs(dy) / (height / 2f));
            a = width / 2f + dx * k;
            b = height / 2f + dy * k;
        }
        float angle = MathF.Atan2(width / 2f - a, b - height / 2f) * Mathf.Rad2Deg;
        transform.rotation = Quaternion.Euler(0f, 0f, angle);
        if (!behind && a > 0f && a < width && b > 0f && b < height)
        {
            transform.position = Hidden;
            return;
        }
        transform.position = new Vector3(Math.Clamp(a, 0f, width), Math.Clamp(b, 0f, height), 0f);
    }
}
