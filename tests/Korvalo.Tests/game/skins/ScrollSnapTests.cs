/*
 * Drives a five-page ScrollSnap carousel with simulated drags and checks where it settles, how it
 * glides there and what it reports. The constructor builds the carousel in a new host for each
 * test and records its start and finish events in shared fields. Swipe drags by a number of pages
 * and Settle waits for the glide to end. Normalized positions run from 0 to 1, so neighbouring
 * pages lie 0.25 apart.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Skins;

public class ScrollSnapTests : IDisposable
{
    const float Width = 400f;
    const int Pages = 5;
    static readonly Vector2 Centre = new(540f, 960f);

    readonly GameHost host;
    ScrollSnap snap = null!;
    readonly List<int> finished = new();
    int started;

    public ScrollSnapTests()
    {
        host = new GameHost(_ =>
        {
            var canvas = Korvalo.Engine.UI.CreateCanvas("UI");
            var rt = Korvalo.Engine.UI.Create("Carousel", canvas.transform);
            rt.sizeDelta = new Vector2(Width * 2f, 300f);
            rt.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);
            snap = rt.gameObject.AddComponent<ScrollSnap>();
            var viewport = Korvalo.Engine.UI.Create("Viewport", rt).Stretch();
            var content = Korvalo.Engine.UI.Create("Pages", viewport);
            for (int i = 0; i < Pages; i++) Korvalo.Engine.UI.Create("Page" + i, content).sizeDelta = new Vector2(Width - 20f, 280f);
            snap.viewport = viewport;
            snap.content = content;
            snap.pageWidth = Width;
            snap.horizontalPages = Pages;
            snap.hPerPage = 1f / (Pages - 1);
            snap.ArrangePages();
            snap.OnStartDrag.AddListener(() => started++);
            snap.OnFinishSnap.AddListener(finished.Add);
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Drags symmetrically about Centre: Swipe(0.6f) goes from x = 660 to x = 420, and a positive
    /// value leads to later pages. With release false the pointer stays down, and the caller has to
    /// send PointerUp at the end point.
    /// </summary>
    void Swipe(float pages, bool release = true)
    {
        var d = new Vector2(pages * Width * 0.5f, 0f);
        host.Drag(Centre + d, Centre - d, 8, release);
    }

    void Settle() => host.RunUntil(() => !snap.isSnapping, 5f, "settled");

    /// <summary>
    /// With a step of 0.25 the border lies at 0.125, so 0.12 stays on page 0 and 0.13 goes to page
    /// 1. 0.625 / 0.25 is 2.5 and must give 3, which rounding to even would not.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, 0.25f, 0)]
    [InlineData(0.12f, 5, 0.25f, 0)]
    [InlineData(0.13f, 5, 0.25f, 1)]
    [InlineData(0.625f, 5, 0.25f, 3)] // half way rounds up
    [InlineData(1f, 5, 0.25f, 4)]
    [InlineData(1.3f, 5, 0.25f, 4)]   // pulled past the end
    [InlineData(-0.2f, 5, 0.25f, 0)]
    [InlineData(0.5f, 1, 0f, 0)]      // a single page has no step
    [InlineData(0.5f, 0, 0f, 0)]
    [InlineData(0.5f, 2, float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 3, 0.5f, 0)]
    public void The_page_of_a_position_is_the_rounded_position_over_the_step_within_the_pages(float position, int pages, float perPage, int page)
    {
        Assert.Equal(page, ScrollSnap.PageOf(position, pages, perPage));
        // In the row with an infinite step, a plain page times step would be 0 times infinity,
        // which is NaN.
        Assert.True(float.IsFinite(ScrollSnap.PagePosition(page, pages, perPage)));
    }

    [Fact]
    public void Pages_are_laid_out_so_page_i_is_centred_at_i_over_pages_minus_1()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < Pages; i++)
        {
            snap.SetPagePosition(i, 0);
            host.Step();
            var page = (RectTransform)snap.content!.GetChild(i);
            page.GetWorldCorners(corners);
            Assert.Equal(Centre.X, (corners[0].X + corners[2].X) * 0.5f, 2);
            Assert.Equal(i * 0.25f, snap.horizontalNormalizedPosition, 4);
        }
        Assert.Empty(finished); // a jump reports nothing
    }

    /// <summary>
    /// Each release point is the start page plus the swipe: 2 - 1.3 = 0.7 rounds to page 1, and 4 +
    /// 0.8 is held at page 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4f, 0)]
    [InlineData(0, 0.6f, 1)]
    [InlineData(0, 1.4f, 1)]
    [InlineData(2, -1.3f, 1)]
    [InlineData(4, 0.8f, 4)]  // past the last page: back onto it
    [InlineData(0, -0.8f, 0)]
    public void Release_glides_to_the_nearest_page_and_reports_it_once(int from, float swipe, int page)
    {
        snap.SetPagePosition(from, 0);
        host.Step();
        Swipe(swipe);
        Assert.Equal(1, started);
        Assert.True(snap.isSnapping);
        Settle();
        // Ten frames beyond the glide would expose a second report of the same page.
        host.Step(10);
        Assert.Equal([page], finished);
        Assert.Equal(page * 0.25f, snap.horizontalNormalizedPosition, 4);
        Assert.Equal(new Vector2(page * 0.25f, snap.targetPosition.Y), snap.targetPosition);
    }

    [Fact]
    public void The_glide_closes_by_smooth_times_frame_time_each_frame_and_snaps_on_inside_the_snap_distance()
    {
        Swipe(0.6f, release: false);
        // Read while the pointer is still down, so this is where the glide starts from.
        float p0 = snap.horizontalNormalizedPosition;
        // Released exactly where the drag ended; any other point would move the content and spoil
        // p0.
        host.PointerUp(Centre - new Vector2(0.6f * Width * 0.5f, 0f));
        host.Step();
        // The release frame already glides once.
        float t = snap.smooth * host.FrameTime;
        float expected = p0 + (0.25f - p0) * t;
        Assert.Equal(expected, snap.horizontalNormalizedPosition, 3);
        int frames = 1;
        float gap = 0.25f - snap.horizontalNormalizedPosition;
        while (snap.isSnapping)
        {
            host.Step();
            frames++;
            float now = 0.25f - snap.horizontalNormalizedPosition;
            // The gap must shrink in each frame and stay at or above zero, so both a stall and an
            // overshoot fail.
            Assert.InRange(now, 0f, gap - 1e-6f);
            gap = now;
        }
        Assert.InRange(frames, 5, 60);
        Assert.Equal(0.25f, snap.horizontalNormalizedPosition, 5);
    }

    [Fact]
    public void A_new_drag_stops_the_glide_and_no_page_is_reported_for_it()
    {
        Swipe(0.6f);
        Assert.True(snap.isSnapping);
        Swipe(0.2f, release: false);
        Assert.False(snap.isSnapping);
        Assert.Equal(2, started);
        // The interrupted glide has to be dropped, not just delayed, so holding the pointer for 30
        // frames yields no report.
        host.Step(30);
        Assert.Empty(finished);
        host.PointerUp(Centre - new Vector2(0.2f * Width * 0.5f, 0f));
        host.Step();
        Settle();
        Assert.Single(finished);
    }
}
