/// <summary>The finger hint: traces a figure eight that dwells at its left and right ends.</summary>
public sealed class TutorialMovement : Component
{
    public Transform? Finger;
    /// <summary>Phase step per frame (about 628 frames per loop with the default).</summary>
    public float animationSpeed = 0.01f;
    public float width = 180f;
    public float height = 80f;
    float t;

    protected override void Update()
    {
        t += animationSpeed;
        if (t > 2f * MathF.PI) t -= 2f * MathF.PI;
        if (Finger is null) return;
        float s = MathF.Sin(t);
        Finger.localPosition = new Vector3(s * MathF.Abs(s) * width, MathF.Sin(2f * t) * height, 0f);
    }
}
