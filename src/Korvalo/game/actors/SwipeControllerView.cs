/// <summary>The on-screen stick arrow: its rig turns along the stick and its head slides out with the stick's length.</summary>
public sealed class SwipeControllerView : Component
{
    public ISnowBallInput? input;
    /// <summary>The arrow's pivot.</summary>
    public RectTransform? arrawRig;
    /// <summary>The arrow head, at the rig's edge at full deflection.</summary>
    public RectTransform? arraw;

    protected override void Update()
    {
        if (input is null || arrawRig is null || arraw is null) return;
        var d = input.Direction;
        float length = d.Length();
        if (length == 0f)
        {
            arrawRig.localRotation = Quaternion.Euler(0f, 0f, 90f);
            arraw.localPosition = Vector3.Zero;
            return;
        }
        arrawRig.localRotation = Quaternion.Euler(0f, 0f, MathF.Atan2(d.Z, d.X) * 57.29578f);
        arraw.localPosition = new Vector3(length * arrawRig.rect.width * 0.5f, 0f, 0f);
    }
}
