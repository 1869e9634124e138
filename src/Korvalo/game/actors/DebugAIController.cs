/// <summary>Test input: a small stick turning by 1° a frame, so a character driven by it circles slowly.</summary>
public sealed class DebugAIController : ISnowBallInput
{
    static readonly Quaternion step = Quaternion.Euler(0f, 1f, 0f);

    protected override void Start() => Direction = new Vector3(0.05f, 0.05f, 0.05f);

    protected override void Update() => Direction = step * Direction;
}
