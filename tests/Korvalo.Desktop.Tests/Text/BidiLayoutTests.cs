using Korvalo.Desktop.Text;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>Right-to-left text in display order, checked on the laid-out glyphs.</summary>
public sealed class BidiLayoutTests(FontsFixture fixture) : IClassFixture<FontsFixture>
{
    private const float Size = 20;

    private TextRenderer Renderer => fixture.Renderer;

    public static TheoryData<string, string, bool> DisplayOrderCases => new()
    {
        // text as typed, lines as drawn left to right, whether the first paragraph reads from the right
        { "שלום", "םולש", true },
        { "שחקן 12 ניצח", "חצינ 12 ןקחש", true },                 // digits keep their order
        { "מקום 1,000 (50%)", "(50%) 1,000 םוקמ", true },          // with their separator, sign and brackets
        { "Killed by דני!", "Killed by ינד!", false },               // an English string stays left to right
        { "Hi [דני] 3", "Hi [ינד] 3", false },                       // brackets outside a right-to-left run stay
        { "שלום Bob Smith!", "!Bob Smith םולש", true },              // an English name inside Hebrew
        { "(שלום)", "(םולש)", true },                                 // brackets in a right-to-left run mirror
        { "דני [TAG]", "[TAG] ינד", true },                           // a pair stays a pair around the other direction
        { "דני «אלוף»", "«ףולא» ינד", true },
        { "\u200Fabc!", "!abc", true },                               // RLM sets the direction and is not drawn
        { "\u200Eשלום!", "םולש!", false },                            // so does LRM
        { "שלום\nHello 2", "םולש\nHello 2", true },                   // each paragraph has its own direction
        { "\u05E9\u05C1\u05DC", "\u05DC\u05E9\u05C1", true },        // a point stays after the letter it sits on
        { "لاعب 7", "7 بعلا", true },                                // Arabic: clusters reversed, digits kept
        { "Ali علي", "Ali يلع", false },
        { "بَاب", "بابَ", true },                                     // the fatha stays in its letter's cluster
    };

    [Theory]
    [MemberData(nameof(DisplayOrderCases))]
    public void Lines_are_drawn_in_display_order_and_placed_left_to_right(string text, string visual, bool rightToLeft)
    {
        var layout = Renderer.Layout(text, Size);

        Assert.Equal(visual, string.Join('\n', Enumerable.Range(0, layout.LineCount).Select(layout.LineText)));
        Assert.Equal(rightToLeft, layout.IsRightToLeft(0));
        AssertPlacedLeftToRight(layout);
    }

    [Fact]
    public void Wrapped_right_to_left_lines_start_with_the_first_words_and_hang_their_spaces()
    {
        float width = Renderer.Measure("אבג דה", Size).X;
        var layout = Renderer.Layout("אבג דה וזח", Size, width);

        Assert.Equal(["הד גבא", "חזו"], Enumerable.Range(0, layout.LineCount).Select(i => layout.LineText(i).Trim(' ')));
        Assert.Equal(width, layout.LineWidth(0), 1);
        AssertPlacedLeftToRight(layout);
    }

    /// <summary>Glyphs that take room follow each other from x = 0 (kerning aside) and end at the line's width;
    /// marks, which take none, sit within the line.</summary>
    private static void AssertPlacedLeftToRight(TextLayout layout)
    {
        for (int l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            float end = 0;
            for (int i = line.Start; i < line.Start + line.Shown; i++)
            {
                var g = layout.Glyphs[i];
                if (g.Advance == 0)
                {
                    Assert.InRange(g.X, 0, layout.LineWidth(l));
                    continue;
                }
                Assert.InRange(g.X, end - (0.2f * Size), end + (0.2f * Size));
                end = g.X + g.Advance;
            }
            Assert.Equal(end, layout.LineWidth(l), 3);
        }
    }
}
