/// <summary>
/// Base of every steering source (the player's swipe stick, a bot's AI wrapper). The character reads
/// <see cref="Direction"/> once per physics step through its <c>input</c> field, so any source can drive any
/// character: swapping the field is all it takes.
/// </summary>
public abstract class ISnowBallInput : Component
{
    Vector3 direction;

    /// <summary>World x and z of the stick; never longer than 1 (longer writes are normalised).</summary>
    public Vector3 Direction
    {
        get => direction;
        protected set => direction = value.LengthSquared() > 1f ? Vector3.Normalize(value) : value;
    }
}
