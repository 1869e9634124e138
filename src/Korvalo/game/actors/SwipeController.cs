/// <summary>
/// The player's virtual stick, moved by the drag itself: each frame the pointer's movement is added to the stick,
/// lifting the finger zeroes it. Screen right is world +x, screen up world +z.
/// </summary>
public sealed class SwipeController : ISnowBallInput
{
    /// <summary>Stick units per screen pixel: 100 px of drag turn the stick fully.</summary>
    public float sensitivity = 0.01f;

    Vector2 prevPos;
    Vector2 currentPos;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            prevPos = currentPos = Input.mousePosition;
        }
        if (Input.GetMouseButton(0))
        {
            prevPos = currentPos;
            currentPos = Input.mousePosition;
        }
        if (Input.GetMouseButtonUp(0))
        {
            prevPos = currentPos;
            Direction = Vector3.Zero;
        }

        var delta = currentPos - prevPos;
        Direction += new Vector3(delta.X, 0f, delta.Y) * sensitivity;
    }
}
