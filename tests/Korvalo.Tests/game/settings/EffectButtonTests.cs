/*
 * Checks the two-part button, a cap over a base, using the back button of the settings screen. One
 * test compares the colours that SetColor gives to both parts; the other sends pointer events to
 * the host and steps a frame after each one before looking at the cap's position or the game
 * state.
 */
using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Tests.Game.Settings.SettingsScene;

namespace Korvalo.Tests.Game.Settings;

public class EffectButtonTests
{
    /// <summary>
    /// The base is the cap colour less 0.2 in red and green and less 0.07 in blue and alpha.
    /// Nothing is clamped: a blue of 0 gives -0.07.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0.8f, 0.8f, 0.93f, 0.93f)]
    [InlineData(0.5f, 0.25f, 0f, 0.5f, 0.3f, 0.05f, -0.07f, 0.43f)]
    public void SetColor_paints_the_cap_and_a_darker_bluer_base(float r, float g, float b, float a,
        float br, float bg, float bb, float ba)
    {
        using var s = new SettingsScene().Started();
        var button = (EffectButton)Ui.BackButton!;
        button.SetColor(new Color(r, g, b, a));
        Assert.Equal(new Color(r, g, b, a), button.Cap!.color);
        var c = button.Base!.color;
        // The base comes from float arithmetic, so it is compared within 1e-5, while the cap must
        // match exactly.
        Assert.Equal([br, bg, bb, ba], new[] { c.r, c.g, c.b, c.a }, (x, y) => MathF.Abs(x - y) < 1e-5f);
    }

    [Fact]
    public void The_cap_goes_down_while_pressed_and_up_on_release_or_when_the_pointer_leaves()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();
        var button = (EffectButton)Ui.BackButton!;
        Assert.Equal(new Vector3(0, 50, 0), button.CapDefaultPos);
        Assert.Equal(new Vector3(0, 10, 0), button.CapDownedPos);
        var centre = Centre(button);

        s.Host.PointerDown(centre);
        s.Host.Step();
        Assert.Equal(button.CapDownedPos, button.Cap!.transform.localPosition);
        // Leaving the button raises the cap while the pointer is still down, and the later release
        // out there must not count as a click.
        s.Host.PointerMove(new Vector2(5, 5));
        s.Host.Step();
        Assert.Equal(button.CapDefaultPos, button.Cap.transform.localPosition);
        s.Host.PointerUp(new Vector2(5, 5));
        s.Host.Step();
        Assert.True(States.NowStateIs(StateManager.SettingUI), "released away from the button: no click");

        s.Host.PointerDown(centre);
        s.Host.Step();
        s.Host.PointerUp(centre);
        s.Host.Step();
        Assert.Equal(button.CapDefaultPos, button.Cap.transform.localPosition);
        Assert.True(States.NowStateIs(StateManager.Title));
    }

    static Vector2 Centre(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their midpoint is the centre.
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }
}
