using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Skins;

public class SkinMotionTests
{
    static SkinData Skin(global::Skins.Content content, string name) => content.Data.Single(d => d.name == name);

    [Theory]
    [InlineData("Rover", 0.22f)]
    [InlineData("Robot", 0.18f)]
    [InlineData("Rank1Silver", 0.45f)]
    public void Wheels_turn_by_the_distance_travelled_over_their_radius_forward_and_back(string skin, float radius)
    {
        using var host = new GameHost();
        var model = Component.Instantiate(Skin(global::Skins.Build(), skin).SkinTemplate!);
        var motion = model.motion!;
        Assert.NotNull(motion);
        Assert.True(motion.wheelCount > 0);
        model.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // facing +x
        motion.Advance(1f / 60f);

        var wheel = model.transform.Find("Wheel0")!;
        var top = wheel.TransformPoint(Vector3.UnitY * radius) - wheel.position;
        model.transform.position += new Vector3(0.3f, 0f, 0f);
        motion.Advance(1f / 60f);
        Assert.Equal(0.3f / radius, motion.WheelAngle(0), 3);
        // Rolling forward carries the top of the wheel forward.
        var moved = wheel.TransformPoint(Vector3.UnitY * radius) - wheel.position;
        Assert.True(moved.X > top.X + 0.01f, $"the top went from {top} to {moved}");

        // Backing up the same way turns it back; a sideways slide does not turn it.
        model.transform.position -= new Vector3(0.3f, 0f, 0f);
        motion.Advance(1f / 60f);
        model.transform.position += new Vector3(0f, 0f, 0.5f);
        motion.Advance(1f / 60f);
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
            model.transform.position += Vector3.UnitZ * (7f / 60f);
            motion.Advance(1f / 60f);
            float l = Pitch(left), r = Pitch(right);
            maxSwing = MathF.Max(maxSwing, MathF.Abs(l));
            // The feet step in turn: one forward while the other is back.
            if (MathF.Abs(l) > 5f) Assert.True(MathF.Sign(l) != MathF.Sign(r), $"both feet at {l}° and {r}°");
        }
        Assert.InRange(maxSwing, 15f, SkinMotion.FootSwing + 0.1f);
        for (int i = 0; i < 60; i++) motion.Advance(1f / 60f);
        Assert.InRange(Pitch(left), -1f, 1f);
    }

    // The foot's turn about its hip, in degrees.
    static float Pitch(Transform foot)
    {
        var forward = foot.localRotation * Vector3.UnitZ;
        return MathF.Atan2(-forward.Y, forward.Z) * Mathf.Rad2Deg;
    }

    [Fact]
    public void A_hit_and_a_landing_squash_the_model_only_and_it_returns_exactly_to_its_scale()
    {
        using var match = MatchScene.Boot(enemies: 1);
        var content = global::Skins.Build();
        var model = Component.Instantiate(Skin(content, "Rover").SkinTemplate!);
        model.RegisterController(match.Player);
        match.ToGame();
        var player = match.Player;
        var capsule = player.GetComponent<CapsuleCollider>()!;
        var push = player.GetComponent<SphereCollider>()!;
        var body = player.GetComponent<Rigidbody>()!;
        var before = (capsule.radius, capsule.height, capsule.center, push.radius, push.center, body.mass, body.drag, player.transform.localScale);
        var motion = model.motion!;

        player.OnHitBySnowBall(new Vector3(0f, 700f, 1500f), 1f, player);
        Assert.True(motion.isSquashing);
        bool stretched = false, squashed = false;
        for (int frame = 0; frame < 600 && (motion.isSquashing || !squashed); frame++)
        {
            match.Host.Step();
            var s = model.transform.localScale;
            stretched |= s.Y > 1.02f && s.X < 1f;
            squashed |= s.Y < 0.98f && s.X > 1f;
        }
        Assert.True(stretched, "the hit did not stretch the model");
        Assert.True(squashed, "the landing did not squash the model");
        Assert.False(motion.isSquashing);
        Assert.Equal(Vector3.One, model.transform.localScale);
        Assert.Equal(before, (capsule.radius, capsule.height, capsule.center, push.radius, push.center, body.mass, body.drag, player.transform.localScale));
    }
}
