/*
 * Measures the rescue claw against the character it hangs over, using the blade mesh vertices and
 * no physics step. The arm is put in place once, then Blades rolls both halves to an angle and
 * returns the innermost x of each side and the smallest gap to the body. The closed pose is
 * measured first, because the open pose is judged against it.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Actors;

public class RescueClawShapeTests
{
    [Fact]
    public void The_gripping_claw_closes_round_the_head_without_reaching_into_it_and_opens_wider()
    {
        using var host = new GameHost();
        var character = ActorTemplates.CreateCharacter("A");
        var arm = character.RescueObject!;
        // Where the drop leaves it: 2 units over the character.
        arm.transform.localPosition = new Vector3(0f, 2f, 0f);

        // The body is a capsule of the character's radius standing on the ground.
        float r = ActorTemplates.CharacterRadius;
        var axisLow = new Vector3(0f, r, 0f);
        var axisHigh = new Vector3(0f, ActorTemplates.CharacterHeight - r, 0f);
        (float leftInner, float rightInner, float nearest) Blades(float angle)
        {
            // As the arm rolls its halves: the first by the angle, the second by its opposite.
            arm.arm1!.localEulerAngles = new Vector3(0f, 0f, angle);
            arm.arm2!.localEulerAngles = new Vector3(0f, 0f, -angle);
            // Starting at the opposite extremes lets the first vertex replace each value.
            float left = float.MinValue, right = float.MaxValue, near = float.MaxValue;
            foreach (var hinge in new[] { arm.arm1, arm.arm2 })
            {
                bool isLeft = hinge.localPosition.X < 0f;
                var blade = hinge.Find("Blade")!;
                // Vectors multiply from the left here, so the blade's own matrix comes first and
                // the step into character space second.
                var toCharacter = blade.localToWorldMatrix * character.transform.worldToLocalMatrix;
                foreach (var v in blade.GetComponent<MeshFilter>()!.sharedMesh!.vertices)
                {
                    var p = Vector3.Transform(v, toCharacter);
                    if (isLeft) left = MathF.Max(left, p.X); else right = MathF.Min(right, p.X);
                    // Clamping y gives the nearest point on the segment between the two cap
                    // centres. The distance to it minus r is the gap to the capsule's surface,
                    // negative inside the body.
                    var onAxis = new Vector3(0f, Math.Clamp(p.Y, axisLow.Y, axisHigh.Y), 0f);
                    near = MathF.Min(near, Vector3.Distance(p, onAxis) - r);
                }
            }
            return (left, right, near);
        }

        var closed = Blades(arm.handleAngle);
        Assert.True(closed.leftInner < closed.rightInner, $"the closed tips cross: {closed.leftInner} and {closed.rightInner}");
        Assert.True(closed.nearest > 0f, $"the claw reaches {-closed.nearest} into the head");
        Assert.True(closed.nearest < 0.2f, $"the closed claw is {closed.nearest} clear of the head: no grip");
        var open = Blades(arm.openAngle);
        Assert.True(open.nearest > closed.nearest + 0.15f, $"open, the claw is {open.nearest} clear of the head, closed {closed.nearest}");
    }
}
