/// <summary>A marker component kept in the scene; it has no behaviour.</summary>
public sealed class GravityController : Component
{
}
