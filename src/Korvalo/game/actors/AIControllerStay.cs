/// <summary>The Stay behaviour: the stick stays at zero, so the bot neither moves nor turns.</summary>
public class AIControllerStay : AIControllerRandomWalk
{
    public override void Update() => input.Direction = Vector3.Zero;
}
