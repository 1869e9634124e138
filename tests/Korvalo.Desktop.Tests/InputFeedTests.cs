using System.Numerics;
using Korvalo.Engine;
using Raylib_cs;

namespace Korvalo.Desktop.Tests;

public class InputFeedTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 960f)]
    [InlineData(100f, 960f, 1f, 100f, 0f)]
    [InlineData(270f, 480f, 2f, 540f, 0f)]
    public void Window_positions_become_bottom_left_screen_pixels(float x, float y, float scale, float ex, float ey)
    {
        var p = InputFeed.ToEngine(new Vector2(x, y), scale, scale, 960);
        Assert.Equal(new Vector2(ex, ey), p);
    }

    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x4F60, "你")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    [InlineData(-1, "")]
    public void Typed_code_points_become_UTF16_with_surrogate_pairs(int codepoint, string expected)
    {
        var buffer = new char[8];
        int n = InputFeed.AppendCodepoint(buffer, 0, codepoint);
        Assert.Equal(expected, new string(buffer, 0, n));
    }

    [Fact]
    public void A_pair_that_does_not_fit_is_not_split()
    {
        var buffer = new char[3];
        int n = InputFeed.AppendCodepoint(buffer, 0, 'a');
        n = InputFeed.AppendCodepoint(buffer, n, 'b');
        n = InputFeed.AppendCodepoint(buffer, n, 0x1F600);
        Assert.Equal("ab", new string(buffer, 0, n));
    }

    [Fact]
    public void Every_key_the_game_knows_has_a_window_key()
    {
        var mapped = new HashSet<KeyCode>();
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>()) mapped.Add(InputFeed.Map(k));
        foreach (KeyCode c in Enum.GetValues<KeyCode>())
            if (c != KeyCode.None) Assert.Contains(c, mapped);
        Assert.Equal(KeyCode.Return, InputFeed.Map(KeyboardKey.KpEnter));
        Assert.Equal(KeyCode.Z, InputFeed.Map(KeyboardKey.Z));
        Assert.Equal(KeyCode.F12, InputFeed.Map(KeyboardKey.F12));
    }

    [Theory]
    // queued, pressed edge, released edge, held now -> down, up
    [InlineData(true, false, false, false, true, true)]   // tapped between two frames: both, in order
    [InlineData(true, true, false, true, true, false)]    // pressed and still held
    [InlineData(false, false, true, false, false, true)]  // released after being held
    [InlineData(false, false, false, true, false, false)] // held on
    [InlineData(false, false, false, false, false, false)]
    public void Key_taps_shorter_than_a_frame_still_go_down_and_up(bool queued, bool pressed, bool released, bool held,
        bool down, bool up)
    {
        Assert.Equal((down, up), InputFeed.KeyEdges(queued, pressed, released, held));
    }

    public static TheoryData<(int presses, int releases, bool windowSaw)[], bool[]> ClickFrames => new()
    {
        // Press and release between two frames: the window saw nothing, the raw count a whole click.
        { [(1, 1, false)], [true] },
        // The press just before the count, the release a frame later: still one click, on the second frame.
        { [(1, 0, false), (0, 1, false)], [false, true] },
        // An ordinary click the window followed: nothing added.
        { [(1, 0, true), (0, 0, true), (0, 1, true)], [false, false, false] },
        // The press counted a moment before the window saw it: the window's edge wins, no second click.
        { [(1, 0, false), (0, 0, true), (0, 1, true)], [false, false, false] },
        // A release whose press came before counting began is no click; a later click still is.
        { [(0, 1, false), (1, 1, false)], [false, true] },
    };

    [Theory]
    [MemberData(nameof(ClickFrames))]
    public void Clicks_the_window_missed_are_found_once((int presses, int releases, bool windowSaw)[] frames, bool[] expected)
    {
        var missed = new MissedClicks();
        var got = new bool[frames.Length];
        for (int i = 0; i < frames.Length; i++) got[i] = missed.Update(frames[i].presses, frames[i].releases, frames[i].windowSaw);
        Assert.Equal(expected, got);
    }
}
