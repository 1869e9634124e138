/*
 * Checks how SkinMotion moves a model's parts with the distance travelled, from wheels, feet and
 * treads to skis, legs, robes and stands, and how hits and landings squash the model. All but the
 * squash test move the transform by hand and then call Advance for a frame of 1/60 s, because the
 * motion is taken from the change of position between calls. The squash test runs a real match
 * instead. The last test compares the part transforms with the poses the renderer uses.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Skins;

public class SkinMotionTests
{
    /// <summary>
    /// Single makes a missing or duplicated skin name fail right here.
    /// </summary>
    static SkinData Skin(global::Skins.Content content, string name) => content.Data.Single(d => d.name == name);

    [Theory]
    [InlineData("Rover", "Wheel0", 0.22f)]
    [InlineData("Robot", "Wheel0", 0.18f)]
    [InlineData("Rank1Silver", "Wheel0", 0.45f)]
    [InlineData("Tank", "Wheel12", 0.099f)]
    public void Wheels_turn_by_the_distance_travelled_over_their_radius_forward_and_back(string skin, string name, float radius)
    {
        using var host = new GameHost();
        var model = Component.Instantiate(Skin(global::Skins.Build(), skin).SkinTemplate!);
        var motion = model.motion!;
        Assert.NotNull(motion);
        Assert.True(motion.wheelCount > 0);
        model.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // facing +x
        // Takes in the starting place and heading before the first measured move.
        motion.Advance(1f / 60f);

        // The child's name and the wheel index are separate: the Tank row looks at Wheel12, while
        // WheelAngle(0) is read in each row.
        var wheel = model.transform.Find(name)!;
        // Taken as an offset from the hub, so the model's own travel drops out and only the turn
        // remains.
        var top = wheel.TransformPoint(Vector3.UnitY * radius) - wheel.position;
        model.transform.position += new Vector3(0.3f, 0f, 0f);
        motion.Advance(1f / 60f);
        // For Rover 0.3 / 0.22 is about 1.364 radians. Even the smallest wheel, at 0.3 / 0.099 or
        // about 3.03, stays below a full turn, so wrapping does not affect this check.
        Assert.Equal(0.3f / radius, motion.WheelAngle(0), 3);
        // Rolling forward carries the top of the wheel forward.
        var moved = wheel.TransformPoint(Vector3.UnitY * radius) - wheel.position;
        Assert.True(moved.X > top.X + 0.01f, $"the top went from {top} to {moved}");

        // Backing up the same way turns it back; a sideways slide does not turn it.
        model.transform.position -= new Vector3(0.3f, 0f, 0f);
        motion.Advance(1f / 60f);
        model.transform.position += new Vector3(0f, 0f, 0.5f);
        motion.Advance(1f / 60f);
        // The angle may come to rest just above 0 or just below a full turn, so the shorter way to
        // zero is compared: 6.283 counts as nearly 0.
        Assert.Equal(0f, MathF.Min(motion.WheelAngle(0), MathF.Tau - motion.WheelAngle(0)), 3);

        // A placement far away (a new match) is no roll.
        model.transform.position += new Vector3(20f, 0f, 0f);
        motion.Advance(1f / 60f);
        Assert.Equal(0f, MathF.Min(motion.WheelAngle(0), MathF.Tau - motion.WheelAngle(0)), 3);
    }

    [Fact]
    public void Feet_swing_while_walking_and_come_to_rest_when_standing()
    {
        using var host = new GameHost();
        var model = Component.Instantiate(Skin(global::Skins.Build(), "Walker").SkinTemplate!);
        var motion = model.motion!;
        Assert.Equal(2, motion.footCount);
        var left = model.transform.Find("Foot0")!;
        var right = model.transform.Find("Foot1")!;
        float maxSwing = 0f;
        motion.Advance(1f / 60f);
        for (int i = 0; i < 60; i++)
        {
            // A walk at 7 units per second along +z, the way the unrotated model faces.
            model.transform.position += Vector3.UnitZ * (7f / 60f);
            motion.Advance(1f / 60f);
            float l = Pitch(left), r = Pitch(right);
            // Only the left foot is measured for the size of the swing. Near the crossing point
            // both angles are close to zero and their signs say little, so the check below waits
            // for more than 5 degrees.
            maxSwing = MathF.Max(maxSwing, MathF.Abs(l));
            // The feet step in turn: one forward while the other is back.
            if (MathF.Abs(l) > 5f) Assert.True(MathF.Sign(l) != MathF.Sign(r), $"both feet at {l}° and {r}°");
        }
        Assert.InRange(maxSwing, 15f, SkinMotion.FootSwing + 0.1f);
        // Advance has to keep running without movement, since it is what brings the feet back to
        // rest.
        for (int i = 0; i < 60; i++) motion.Advance(1f / 60f);
        Assert.InRange(Pitch(left), -1f, 1f);
    }

    // The foot's turn about its hip, in degrees.
    static float Pitch(Transform foot)
    {
        // Turns the forward axis with the foot and reads its angle in the YZ plane; a positive
        // result means the toe points down.
        var forward = foot.localRotation * Vector3.UnitZ;
        return MathF.Atan2(-forward.Y, forward.Z) * Mathf.Rad2Deg;
    }

    [Fact]
    public void A_hit_and_a_landing_squash_the_model_only_and_it_returns_exactly_to_its_scale()
    {
        using var match = MatchScene.Boot(enemies: 1);
        var content = global::Skins.Build();
        var model = Component.Instantiate(Skin(content, "Rover").SkinTemplate!);
        // Ties the model to the player, so that the player's hit and landing reach this model's
        // motion.
        model.RegisterController(match.Player);
        match.ToGame();
        var player = match.Player;
        var capsule = player.GetComponent<CapsuleCollider>()!;
        var push = player.GetComponent<SphereCollider>()!;
        var body = player.GetComponent<Rigidbody>()!;
        // The colliders, the body and the player's own scale are compared as one value at the end,
        // so a squash leaking from the model into the physics fails the test.
        var before = (capsule.radius, capsule.height, capsule.center, push.radius, push.center, body.mass, body.drag, player.transform.localScale);
        var motion = model.motion!;

        // The push goes up as well as forward, so the player leaves the ground and lands again:
        // the hit gives the stretch, the landing the squash.
        player.OnHitBySnowBall(new Vector3(0f, 700f, 1500f), 1f, player);
        Assert.True(motion.isSquashing);
        bool stretched = false, squashed = false;
        // isSquashing can be false between the stretch and the landing, so the loop also goes on
        // until a squash was seen. The 600 frames keep a missing landing from hanging the test.
        for (int frame = 0; frame < 600 && (motion.isSquashing || !squashed); frame++)
        {
            match.Host.Step();
            var s = model.transform.localScale;
            // Height and width must change in opposite directions; a plain growing or shrinking of
            // the whole model counts as neither.
            stretched |= s.Y > 1.02f && s.X < 1f;
            squashed |= s.Y < 0.98f && s.X > 1f;
        }
        Assert.True(stretched, "the hit did not stretch the model");
        Assert.True(squashed, "the landing did not squash the model");
        Assert.False(motion.isSquashing);
        // Compared without tolerance, so the motion must end by setting the scale to one and not
        // merely come near it.
        Assert.Equal(Vector3.One, model.transform.localScale);
        Assert.Equal(before, (capsule.radius, capsule.height, capsule.center, push.radius, push.center, body.mass, body.drag, player.transform.localScale));
    }

    /// <summary>
    /// Only creates the model and hands out its motion; nothing walks until Step is called.
    /// </summary>
    static Model Walk(string skin, out SkinMotion motion)
    {
        var model = Component.Instantiate(Skin(global::Skins.Build(), skin).SkinTemplate!);
        motion = model.motion!;
        return model;
    }

    /// <summary>
    /// Moves along the model's own heading and then advances, in that order, because Advance can
    /// only see a move already made. Speed is in units per second, and a call covers 1/60 s.
    /// </summary>
    static void Step(Model model, SkinMotion motion, float speed)
    {
        model.transform.position += model.transform.forward * (speed / 60f);
        motion.Advance(1f / 60f);
    }

    [Theory]
    [InlineData("Tank")]
    [InlineData("x2Snowball")]
    public void Tread_plates_run_round_their_loop_with_the_bottom_run_still_on_the_ground(string skin)
    {
        using var host = new GameHost();
        var model = Walk(skin, out var motion);
        // A heading off the world axes exposes plates that move along a fixed axis instead of the
        // model's forward direction.
        model.transform.rotation = Quaternion.Euler(0f, 40f, 0f);
        motion.Advance(1f / 60f);
        var plates = Enumerable.Range(0, model.transform.childCount).Select(model.transform.GetChild).Where(t => t.name.StartsWith("Plate")).ToList();
        Assert.True(plates.Count >= 8, $"{plates.Count} plates");
        // These two heights mark the straight runs of the loop; plates in between are on the
        // bends.
        float lowest = plates.Min(p => p.localPosition.Y), highest = plates.Max(p => p.localPosition.Y);
        for (int frame = 0; frame < 30; frame++)
        {
            var before = plates.Select(p => (p.position, p.localPosition.Y)).ToList();
            Step(model, motion, 1.2f);
            for (int i = 0; i < plates.Count; i++)
            {
                // A plate on the bottom run stays where it touches the ground; one on top goes twice as fast.
                var moved = plates[i].position - before[i].position;
                // The plate must be at this height before and after the frame, which leaves out
                // those entering or leaving a bend.
                if (MathF.Abs(before[i].Y - lowest) < 1e-3f && MathF.Abs(plates[i].localPosition.Y - lowest) < 1e-3f)
                    Assert.True(moved.Length() < 1e-3f, $"a bottom plate slid by {moved}");
                // The model moves 1.2 / 60 = 0.02 per frame and the top run adds the same again,
                // which makes 0.04.
                if (MathF.Abs(before[i].Y - highest) < 1e-3f && MathF.Abs(plates[i].localPosition.Y - highest) < 1e-3f)
                    Assert.Equal(2f * 1.2f / 60f, moved.Length(), 3);
            }
        }
    }

    // How far the part has left its rest: its move plus its turn (radians), in the model's space.
    static float Away(Transform part, Vector3 restPosition, Quaternion restRotation) =>
        Vector3.Distance(part.localPosition, restPosition) + 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(part.localRotation, restRotation)), 0f, 1f));

    /// <summary>
    /// The first number is what each part must exceed at a walk, the second what it may still move
    /// after settling. Sway and Bob rows leave room for an idle movement, while skis and legs have
    /// to be practically still at 0.002.
    /// </summary>
    [Theory]
    [InlineData("Snowman", "Ski", 0.06f, 0.002f)]
    [InlineData("Snowman", "Sway", 0.08f, 0.05f)]
    [InlineData("loginContinue7", "Leg", 0.2f, 0.002f)]
    [InlineData("Rank5Master", "Sway", 0.08f, 0.05f)]
    [InlineData("Rank3Diamond", "Bob", 0.1f, 0.04f)]
    public void Skis_legs_robes_and_stands_move_with_the_pace_and_settle_when_standing(string skin, string kind, float walking, float standing)
    {
        using var host = new GameHost();
        var model = Walk(skin, out var motion);
        var parts = Enumerable.Range(0, model.transform.childCount).Select(model.transform.GetChild).Where(t => t.name.StartsWith(kind)).ToList();
        Assert.NotEmpty(parts);
        // Recorded before the first step, so that later distances are measured from the untouched
        // pose.
        var rest = parts.Select(p => (p.localPosition, p.localRotation)).ToList();
        var most = new float[parts.Count];
        for (int frame = 0; frame < 90; frame++)
        {
            Step(model, motion, 4f);
            // Away adds the shift in units to the turn in radians: a part moved by 0.05 and turned
            // by 0.1 scores 0.15. The largest score is kept per part, so one lively part cannot
            // cover for a stiff one.
            for (int i = 0; i < parts.Count; i++) most[i] = MathF.Max(most[i], Away(parts[i], rest[i].localPosition, rest[i].localRotation));
        }
        Assert.All(most, m => Assert.True(m > walking, $"a {kind} of {skin} hardly moved at a walk: {m}"));
        // These 1.5 s let the parts settle and are not measured; the 2 s after them are.
        for (int frame = 0; frame < 90; frame++) motion.Advance(1f / 60f);
        float still = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            motion.Advance(1f / 60f);
            for (int i = 0; i < parts.Count; i++) still = MathF.Max(still, Away(parts[i], rest[i].localPosition, rest[i].localRotation));
        }
        Assert.True(still <= standing, $"a {kind} of {skin} moves {still} standing still");
        if (kind == "Bob") Assert.All(parts, p => Assert.True(p.localPosition.Y >= rest[0].localPosition.Y - 1e-4f, "the gem sinks into its stand"));
        if (kind == "Leg")
        {
            // Stepping lifts each leg's foot pad off the ground in turn, and never presses it into the ground.
            var fresh = Walk(skin, out var m2);
            // The legs of a second, unused model, so the very first steps from rest are checked
            // too.
            var legs = Enumerable.Range(0, fresh.transform.childCount).Select(fresh.transform.GetChild).Where(t => t.name.StartsWith("Leg")).ToList();
            var lifted = new bool[legs.Count];
            for (int frame = 0; frame < 90; frame++)
            {
                Step(fresh, m2, 4f);
                for (int i = 0; i < legs.Count; i++)
                {
                    var hip = legs[i].localPosition;
                    // The pad's place relative to the hip in the rest pose: 0.155 further out from
                    // the model's centre and down to a height of 0.03.
                    var pad = Vector3.Normalize(new Vector3(hip.X, 0f, hip.Z)) * 0.155f - new Vector3(0f, hip.Y - 0.03f, 0f);
                    // Without a turn this gives hip.Y - (hip.Y - 0.03) = 0.03, so the limit of
                    // 0.029 leaves 0.001 for rounding.
                    float y = hip.Y + (legs[i].localRotation * pad).Y;
                    Assert.True(y > 0.029f, $"leg {i}'s pad at {y} is under the ground");
                    lifted[i] |= y > 0.05f;
                }
            }
            // Each leg must have risen above 0.05 at least once; a single dragging leg fails.
            Assert.All(lifted, Assert.True);
        }
    }

    [Fact]
    public void Every_part_is_drawn_through_the_pose_of_its_transform()
    {
        using var host = new GameHost();
        foreach (var data in global::Skins.Build().Data)
        {
            var model = Component.Instantiate(data.SkinTemplate!);
            if (model.motion is not { } motion) continue;
            var poses = model.GetComponent<MeshRenderer>()!.partPoses!;
            // Pose 0 belongs to the body, so there is one more pose than there are moving parts.
            Assert.Equal(motion.partCount + 1, poses.Length);
            // Rest frames have to be taken before the first Advance, since the poses are relative
            // to them.
            var rest = new Matrix4x4[model.transform.childCount];
            for (int i = 0; i < rest.Length; i++)
            {
                var c = model.transform.GetChild(i);
                rest[i] = Matrix4x4.CreateFromQuaternion(c.localRotation) * Matrix4x4.CreateTranslation(c.localPosition);
            }
            motion.Advance(1f / 60f);
            // About 1.53 units of walking carry the parts away from rest, so a pose left at
            // identity would show on a part that moved.
            for (int frame = 0; frame < 23; frame++) Step(model, motion, 4f);
            // Part k (child k - 1, trail anchors after them) carries its rest frame to where its transform is now.
            for (int k = 1; k < poses.Length; k++)
            {
                var c = model.transform.GetChild(k - 1);
                var now = Matrix4x4.CreateFromQuaternion(c.localRotation) * Matrix4x4.CreateTranslation(c.localPosition);
                // A point off every axis, with three different coordinates, reveals a wrong turn
                // about any axis as well as a wrong shift.
                var probe = new Vector3(0.1f, -0.2f, 0.3f);
                var expected = Vector3.Transform(probe, now);
                // Part geometry is drawn from its rest place in model space, so the probe goes
                // through the rest frame first and the pose second. The result must match placing
                // the probe directly with the current transform.
                var actual = Vector3.Transform(Vector3.Transform(probe, rest[k - 1]), poses[k]);
                Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{data.name} part {k}: {actual} instead of {expected}");
            }
        }
    }
}
