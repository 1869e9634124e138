/*
 * Takes a match through its states and checks which view the camera holds and what it follows. The
 * constructor boots a scene with three enemies and sets up the camera during the boot; tests then
 * move from title to count down, game and the end states, and compare the camera's pose and the
 * rig's target. An enabled rig means the camera is following something, a disabled one that it
 * stands still. The kill cam options are static links, set before the match is lost or won.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Actors;
using Korvalo.Tests.Game.Match;
using S = StateManager;

namespace Korvalo.Tests.Game.Arena;

public class CameraTests : IDisposable
{
    readonly MatchScene match;
    /// <summary>
    /// Filled in by the callback during the scene's boot, so it is ready before a test body runs.
    /// </summary>
    CameraState cameraState = null!;

    public CameraTests()
    {
        match = MatchScene.Boot(enemies: 3, extra: () =>
        {
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            cameraState = Looks.SetUpCamera(camera, GameRuleController.Instance.Player);
        });
    }

    public void Dispose() => match.Dispose();

    Camera Cam => cameraState.camera!;
    CameraRig Rig => cameraState.cameraRig!;

    static void AssertPose(CameraState.CameraSetting view, Camera camera)
    {
        MatchFixture.AssertNear(view.position, camera.transform.position);
        // The dot product is the cosine of half the angle between the two rotations, so 0.9999
        // allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(Quaternion.Euler(view.rotation), camera.transform.rotation) > 0.9999f);
        Assert.Equal(view.FieldOfView, camera.fieldOfView);
    }

    [Fact]
    public void The_title_view_stands_until_the_count_down_and_the_match_view_then_follows_the_player()
    {
        match.ToTitle();
        Assert.Equal(2, cameraState.index);
        Assert.False(Rig.enabled);
        AssertPose(Looks.TitleView(), Cam);

        match.ToCountDown();
        Assert.Equal(1, cameraState.index);
        Assert.True(Rig.enabled);
        Assert.Same(match.Player.transform, Rig.Target);
        float offset = Looks.MatchView().position.Length();
        // The offset is stored shortened by the ratio, and following multiplies it by one plus the
        // ratio. At ratio 0.5 an offset of 20 is stored as 10 and followed at 15.
        Assert.Equal(offset * (1f - Looks.RatioBySize), Rig.defaultDistance, 3);

        match.Player.transform.position = new Vector3(3f, 0f, 2f);
        match.Host.Step();
        var expected = match.Player.transform.position + Rig.defaultDir * Rig.defaultDistance * (Looks.RatioBySize + 1f);
        MatchFixture.AssertNear(expected, Cam.transform.position);
        Assert.True(Quaternion.Dot(Quaternion.Euler(Looks.MatchView().rotation), Cam.transform.rotation) > 0.9999f);

        // Back at the title, the title view again, rig off; the next match keeps the first match's measure.
        var dir = Rig.defaultDir;
        S.Instance.ShiftTo(S.Game);
        S.Instance.ShiftTo(S.Success);
        S.Instance.ShiftTo(S.Result);
        S.Instance.ShiftTo(S.Back);
        match.Host.Step();
        Assert.True(match.Is(S.Title));
        Assert.False(Rig.enabled);
        AssertPose(Looks.TitleView(), Cam);
        match.ToCountDown();
        match.Host.Step();
        // An exact match shows that the direction was kept and not measured again from wherever
        // the camera stood.
        Assert.Equal(dir, Rig.defaultDir);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 4f / 3f)]
    public void With_ratio_one_half_an_offset_of_20_is_followed_at_15_and_grows_with_the_targets_scale(float scale, float factor)
    {
        // The ratio and the view below must be in place before the count down, which works out the
        // default distance from them.
        Rig.ratioBySize = 0.5f;
        match.ToTitle();
        // The offset (0, 12, -16) has length 20, as 144 + 256 = 400.
        cameraState.InGameSetting = new CameraState.CameraSetting { position = new Vector3(0f, 12f, -16f), rotation = new Vector3(37f, 0f, 0f), FieldOfView = 50f };
        match.ToCountDown();
        match.Host.Step();
        Assert.Equal(10f, Rig.defaultDistance, 3);
        match.Player.transform.localScale = Vector3.One * scale;
        match.Host.Step();
        // The stored 10 is multiplied by 1 + 0.5 * scale: 15 at scale 1, and 20 at scale 2, which
        // is 15 * 4/3.
        Assert.Equal(15f * factor, Rig.currentDistance, 3);
        Assert.Equal(15f * factor, Vector3.Distance(Cam.transform.position, match.Player.transform.position), 3);
    }

    [Fact]
    public void A_win_freezes_the_camera_and_brings_no_kill_cam()
    {
        PresentationLinks.PlayerOrder = static () => 1;
        match.ToGame();
        match.Host.Step();
        S.Instance.ShiftTo(S.Success);
        // Read right after the shift, before any step, so movement during the Success state would
        // show.
        var frozen = Cam.transform.position;
        // Moving the player gives a rig that still followed it something to react to.
        match.Player.transform.position += new Vector3(5f, 0f, 0f);
        match.Host.Step(3);
        Assert.False(Rig.enabled);
        S.Instance.ShiftTo(S.Result);
        match.Host.Step(3);
        Assert.False(Rig.enabled);
        Assert.Equal(frozen, Cam.transform.position);
    }

    /// <summary>
    /// The kill cam needs the flag on and a decided placing; 0 stands for undecided. It then frames
    /// the attacker while that one is still in play, else the place of the hit, and without a hit
    /// the place where the player fell.
    /// </summary>
    public static TheoryData<string, bool, int, string, string> KillCamCases => new()
    {
        // case, flag, placing, what happened to the attacker, what the kill cam frames
        { "lost, attacker standing", true, 4, "standing", "attacker" },
        { "lost, attacker already out", true, 4, "out", "hit place" },
        { "lost, nobody hit the player", true, 4, "none", "fall place" },
        { "flag off", false, 4, "standing", "nothing" },
        { "placing undecided", true, 0, "standing", "nothing" },
    };

    /// <summary>
    /// The height of 0.4 is not kept: the camera is expected to frame (3, 0, 2).
    /// </summary>
    static readonly Vector3 hitSpot = new(3f, 0.4f, 2f);

    [Theory]
    [MemberData(nameof(KillCamCases))]
    public void After_a_lost_match_the_camera_frames_the_attacker_or_else_the_place_of_the_hit(string name, bool flag, int order, string attackerFate, string framed)
    {
        PresentationLinks.EnableKillCameraResult = () => flag;
        PresentationLinks.PlayerOrder = () => order;
        match.ToGame();
        var attacker = match.Rules.ActiveEnemies[1];
        // The move must come before the hit, as the place is taken from where the player stands
        // then, and the drop below moves it away.
        match.Player.transform.position = hitSpot;
        if (attackerFate != "none") match.Player.OnHitBySnowBall(Vector3.Zero, 5f, attacker);
        match.Drop(match.Player);
        Assert.True(match.Is(S.LosePlayer), name);
        Assert.False(Rig.enabled);
        // Dropped between the loss and the result, so the attacker is already out when the kill
        // cam chooses its target.
        if (attackerFate == "out") match.Drop(attacker);

        match.Host.RunUntil(() => match.Is(S.Result), 2f, "result");
        match.Host.Step(2);
        Assert.Equal(framed != "nothing", Rig.enabled);
        switch (framed)
        {
            case "attacker":
                Assert.Same(attacker.transform, Rig.Target);
                break;
            case "hit place":
                Assert.Same(cameraState.HitPlace, Rig.Target);
                MatchFixture.AssertNear(new Vector3(hitSpot.X, 0f, hitSpot.Z), Rig.Target!.position);
                break;
            case "fall place":
                // Where the player was when it went out (the fixture drops it straight below the origin).
                Assert.Same(cameraState.HitPlace, Rig.Target);
                MatchFixture.AssertNear(new Vector3(MatchScene.DeadSpot.X, 0f, MatchScene.DeadSpot.Z), Rig.Target!.position);
                break;
            default:
                // With no kill cam the rig stays off and keeps the target it had during the match.
                Assert.Same(match.Player.transform, Rig.Target);
                break;
        }
        if (framed != "nothing")
        {
            // What it frames is in view, not the sea beside or below it.
            var p = Cam.WorldToScreenPoint(Rig.Target!.position);
            // Z is the depth in front of the camera. It has to be positive, since a point behind
            // the camera can also land within the screen's width and height.
            Assert.True(p.Z > 0f && p.X > 0f && p.X < Screen.width && p.Y > 0f && p.Y < Screen.height, $"{name}: {p}");
        }
    }

    [Fact]
    public void When_the_followed_attacker_is_eliminated_the_kill_cam_turns_to_the_place_of_the_hit()
    {
        PresentationLinks.PlayerOrder = static () => 3;
        match.ToGame();
        var attacker = match.Rules.ActiveEnemies[0];
        match.Player.transform.position = hitSpot;
        match.Player.OnHitBySnowBall(Vector3.Zero, 5f, attacker);
        match.Drop(match.Player);
        match.Host.RunUntil(() => match.Is(S.Result), 2f, "result");
        Assert.True(Rig.enabled);
        // Moving the attacker shows that the camera follows it live and does not just frame where
        // it stood at the result.
        attacker.transform.position = new Vector3(4f, 0f, 4f);
        match.Host.Step(2);
        MatchFixture.AssertNear(attacker.transform.position + Rig.defaultDir * Rig.currentDistance, Cam.transform.position);

        match.Drop(attacker);
        match.Host.Step(2);
        // Losing its target must not switch the rig off; it changes over to the place of the hit.
        Assert.True(Rig.enabled);
        Assert.Same(cameraState.HitPlace, Rig.Target);
        MatchFixture.AssertNear(new Vector3(hitSpot.X, 0f, hitSpot.Z) + Rig.defaultDir * Rig.currentDistance, Cam.transform.position);

        // The next match follows the player again.
        S.Instance.ShiftTo(S.Back);
        match.ToCountDown();
        Assert.Same(match.Player.transform, Rig.Target);
    }

    [Fact]
    public void An_attacker_over_the_sea_is_gone_for_the_kill_cam_and_a_hit_place_off_the_field_is_brought_onto_it()
    {
        PresentationLinks.PlayerOrder = static () => 5;
        match.ToGame();
        var attacker = match.Rules.ActiveEnemies[2];
        // The player was hit far out, beyond the edge of any field.
        match.Player.transform.position = new Vector3(40f, 0f, 10f);
        match.Player.OnHitBySnowBall(Vector3.Zero, 5f, attacker);
        match.Drop(match.Player);
        match.Host.RunUntil(() => match.Is(S.Result), 2f, "result");
        match.Host.Step();
        // The attacker is still on the field at this point, so it is framed first even though the
        // hit happened far outside.
        Assert.Same(attacker.transform, Rig.Target);

        // Knocked off and flying over the sea, still alive: the camera does not follow it down.
        attacker.GetComponent<Rigidbody>()!.isKinematic = true;
        attacker.transform.position = new Vector3(-45f, 6f, 0f);
        // Being kinematic, the attacker stays where it was put during these steps, so its position
        // alone makes the camera let go of it.
        match.Host.Step(2);
        Assert.Same(cameraState.HitPlace, Rig.Target);
        var place = Rig.Target!.position;
        // The ray starts 10 above the place and reaches 10 below it, and only the field's layer
        // counts as ground.
        Assert.True(Physics.Raycast(place + Vector3.UnitY * 10f, -Vector3.UnitY, 20f, LayerMask.GetMask("FieldCollider")), $"no ground under {place}");
        // On the line from the hit toward the field's middle.
        var toHit = Vector3.Normalize(new Vector3(40f, 0f, 10f));
        // A dot product over 0.99 keeps the place within about 8 degrees of the hit's direction,
        // so clamping x and z separately could fail here.
        Assert.True(Vector3.Dot(Vector3.Normalize(place), toHit) > 0.99f, $"{place}");
    }
}
