/*
 * Checks that a PositionConstraint copies its source's position on the chosen axes, after physics
 * has moved the source in the same frame. It goes on to blend by weight, switch the constraint
 * off, destroy the source and pass an invalid weight, all on the same arm, so the later checks
 * build on the earlier state.
 */
using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;

namespace Korvalo.Engine.Tests.Physics;

public class PositionConstraintTests
{
    [Fact]
    public void A_constraint_follows_its_source_on_the_bound_axes_after_physics_and_leaves_the_others()
    {
        Rigidbody character = null!;
        PositionConstraint arm = null!;
        using var host = Host(_ =>
        {
            character = Ball(new Vector3(2, 10, 3));
            var go = new GameObject("Arm");
            go.transform.position = new Vector3(0, 7, 0);
            arm = go.AddComponent<PositionConstraint>();
            arm.source = character.transform;
            arm.translationAxis = Axis.X | Axis.Z;
            arm.translationOffset = new Vector3(0, 0, -1);
        });
        character.velocity = new Vector3(1, 0, 0);
        host.Step(10);
        var c = character.transform.position;
        // Y is not bound and keeps its 7, while Z follows with the offset of -1.
        Assert.Equal(new Vector3(c.X, 7, c.Z - 1), arm.transform.position); // this frame's pose, not last frame's

        arm.weight = 0.5f;
        arm.translationAtRest = new Vector3(0, 0, 0);
        host.Step();
        c = character.transform.position;
        // The weight blends from the rest position to the source: halfway between 0 and c.X.
        Assert.Equal(c.X * 0.5f, arm.transform.position.X, 1e-5f);

        arm.constraintActive = false;
        var held = arm.transform.position;
        host.Step(5);
        // The character is still moving during these steps, so an active constraint would have
        // shifted the arm.
        Assert.Equal(held, arm.transform.position);

        arm.constraintActive = true;
        GameObject.Destroy(character.gameObject);
        host.Step(3); // a destroyed source is ignored
        Assert.Throws<ArgumentException>(() => arm.weight = float.NaN);
    }
}
