/// <summary>The rescue claw of every character and the winner's crown, built from primitives.</summary>
public static class ClawAndCrown
{
    static readonly Color steel = new(0.62f, 0.66f, 0.72f, 1f);
    static readonly Color signal = new(0.95f, 0.3f, 0.22f, 1f);
    static readonly Color gold = new(1f, 0.8f, 0.22f, 1f);
    static readonly Color ruby = new(0.85f, 0.1f, 0.25f, 1f);

    /// <summary>
    /// The claw, riding on its character: a hub on a cable with two fingers that open and close by their roll.
    /// Its constraint binds x and z to the character, so the claw stays over it; the height is tweened.
    /// </summary>
    public static RescueArm BuildRescueArm(Transform character)
    {
        var root = new GameObject("RescueArm", character);
        root.transform.localPosition = new Vector3(0f, 10f, 0f);
        var metal = MatchShapes.Mat("claw metal", steel);
        var paint = MatchShapes.Mat("claw paint", signal);

        MatchShapes.Primitive("Cable", root.transform, PrimitiveType.Cylinder, metal, new Vector3(0f, 3f, 0f), new Vector3(0.06f, 3f, 0.06f));
        MatchShapes.Primitive("Hub", root.transform, PrimitiveType.Cylinder, paint, Vector3.Zero, new Vector3(0.7f, 0.12f, 0.7f));

        var arm1 = Finger(root.transform, "Arm1", 1f, metal, paint);
        var arm2 = Finger(root.transform, "Arm2", -1f, metal, paint);

        var constraint = root.AddComponent<PositionConstraint>();
        constraint.source = character;
        constraint.translationAxis = Axis.X | Axis.Z;
        constraint.constraintActive = false;

        var arm = root.AddComponent<RescueArm>();
        arm.arm1 = arm1;
        arm.arm2 = arm2;
        arm.playerConstraint = constraint;
        return arm;
    }

    // A finger hangs from a pivot at the hub's rim; a positive roll swings side +1 outward, so arm2 takes −roll.
    static Transform Finger(Transform root, string name, float side, Material metal, Material paint)
    {
        var pivot = new GameObject(name, root);
        pivot.transform.localPosition = new Vector3(0.3f * side, -0.05f, 0f);
        MatchShapes.Primitive("Finger", pivot.transform, PrimitiveType.Cube, metal, new Vector3(0f, -0.55f, 0f), new Vector3(0.12f, 1.1f, 0.3f));
        MatchShapes.Primitive("Tip", pivot.transform, PrimitiveType.Cube, paint, new Vector3(-0.15f * side, -1.1f, 0f), new Vector3(0.36f, 0.12f, 0.3f));
        return pivot.transform;
    }

    /// <summary>The crown over the player's head: a gold band with five points and gems.</summary>
    public static CrownMover BuildCrown(Transform player)
    {
        var root = new GameObject("Crown", player);
        root.transform.localPosition = new Vector3(0f, 1.75f, 0f);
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
