/// <summary>The winner's crown, built from primitives.</summary>
public static class CrownTemplate
{
    static readonly Color gold = new(1f, 0.8f, 0.22f, 1f);
    static readonly Color ruby = new(0.85f, 0.1f, 0.25f, 1f);

    /// <summary>The crown over the player's head (a character of the actor templates is 1.6 high): a gold band with five points and gems.</summary>
    public static CrownMover Build(Transform player)
    {
        var root = new GameObject("Crown", player);
        root.transform.localPosition = new Vector3(0f, ActorTemplates.CharacterHeight + 0.2f, 0f);
        var metal = MatchShapes.Mat("crown gold", gold);
        var gem = MatchShapes.Mat("crown ruby", ruby);
        MatchShapes.Primitive("Band", root.transform, PrimitiveType.Cylinder, metal, Vector3.Zero, new Vector3(0.8f, 0.12f, 0.8f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * Mathf.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * 0.33f, 0.25f, MathF.Cos(a) * 0.33f);
            MatchShapes.Primitive($"Point{i}", root.transform, PrimitiveType.Cone, metal, at, new Vector3(0.22f, 0.3f, 0.22f));
            MatchShapes.Primitive($"Gem{i}", root.transform, PrimitiveType.Sphere, gem,
                new Vector3(at.X * 1.22f, 0.02f, at.Z * 1.22f), new Vector3(0.11f));
        }
        return root.AddComponent<CrownMover>();
    }
}
