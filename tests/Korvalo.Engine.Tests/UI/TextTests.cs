using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public class TextTests
{
    static Vector2 Measure(string s, float size = 20, float wrap = float.PositiveInfinity, FontStyle style = FontStyle.Normal) =>
        ApproximateTextMeasurer.Instance.Measure(s, size, style, wrap, 1f);

    [Theory]
    [InlineData("abc", 33, 24)]                // 0.55 em a Latin letter, 1.2 em a line
    [InlineData("你好", 40, 24)]               // 1 em a CJK character
    [InlineData("😀", 20, 24)]
    [InlineData("e\u0301", 11, 24)]            // a mark adds nothing
    [InlineData("👨‍👩‍👧", 20, 24)]           // one emoji sequence, one glyph
    [InlineData("ab\ncde", 33, 48)]
    [InlineData("ab ", 33, 24)]                // unwrapped: a trailing space counts (the caret moves)
    [InlineData("", 0, 0)]
    public void The_headless_measurer_approximates_widths_by_character_class(string text, float w, float h)
    {
        var m = Measure(text);
        Assert.Equal(w, m.X, 0.01f);
        Assert.Equal(h, m.Y, 0.01f);
    }

    [Theory]
    [InlineData("aaaa bbbb", 30, 22, 2)]        // breaks at the space, which hangs off the first line
    [InlineData("aaaa bbbb", 60, 49.5f, 1)]
    [InlineData("你好你好", 25, 20, 2)]          // CJK breaks between characters
    [InlineData("aaaaaaaa", 30, 27.5f, 2)]      // a word too long for a line breaks inside
    public void Wrapping_breaks_lines_at_spaces_and_beside_wide_characters(string text, float wrap, float width, int lines)
    {
        var m = Measure(text, size: 10, wrap: wrap);
        Assert.Equal(width, m.X, 0.01f);
        Assert.Equal(lines * 12f, m.Y, 0.01f);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_follows_the_rectangle()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var text = UiKit.Rect("label", canvas.transform, Vector2.Zero, new Vector2(100, 30)).gameObject.AddComponent<Text>();
        text.text = "hello world";
        text.fontSize = 30;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(30, text.resolvedFontSize);

        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 10;
        text.resizeTextMaxSize = 40;
        Assert.Equal(16, text.resolvedFontSize);   // 11 letters x 0.55 x 16 = 96.8 <= 100

        text.rectTransform.sizeDelta = new Vector2(1000, 30);
        Assert.Equal(25, text.resolvedFontSize);   // now the height decides: 1.2 x 25 = 30

        text.rectTransform.sizeDelta = new Vector2(100, 30);
        text.text = "a very long line that cannot fit at any size";
        Assert.Equal(10, text.resolvedFontSize);   // nothing fits: the minimum
    }

    [Theory]
    [InlineData("プレゼントを受け取る", 480, 130, 29, 58, 48)]     // wrapped it fits at 54, broken mid-word
    [InlineData("ライフセーバー プレゼント", 300, 118, 20, 40, 23)] // 12.55 em on one line
    [InlineData("aaaa bbbb", 60, 60, 10, 30, 12)]                 // Latin too: two lines at 25, one at 12
    [InlineData("プレゼントを受け取る", 200, 130, 29, 58, 40)]     // one line needs 20: wrapped, largest that fits
    [InlineData("ab\ncd", 100, 100, 1, 100, 41)]                  // its own line break stays: 2 lines of 1.2 em
    public void Best_fit_keeps_one_line_whenever_a_size_in_the_range_allows(string value, float width, float height,
        int min, int max, int expected)
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var text = UiKit.Rect("label", canvas.transform, Vector2.Zero, new Vector2(width, height)).gameObject.AddComponent<Text>();
        text.text = value;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = min;
        text.resizeTextMaxSize = max;

        Assert.Equal(expected, text.resolvedFontSize);
    }

    [Fact]
    public void The_host_s_measurer_replaces_the_approximation()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var text = UiKit.Rect("label", canvas.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Text>();
        text.text = "abcd";
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 1;
        text.resizeTextMaxSize = 100;
        try
        {
            Engine.UI.TextMeasurer = new MonospaceMeasurer();
            Assert.Equal(25, text.resolvedFontSize); // 4 characters of one em each in 100 units
            Assert.Equal(4 * 14, text.preferredWidth);
        }
        finally { Engine.UI.TextMeasurer = null!; }
        Assert.IsType<ApproximateTextMeasurer>(Engine.UI.TextMeasurer);
    }

    sealed class MonospaceMeasurer : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing) =>
            text.IsEmpty ? Vector2.Zero : new Vector2(text.Length * fontSize, fontSize);

        public float LineHeight(float fontSize, FontStyle style) => fontSize;
    }

    [Fact]
    public void Alignment_gives_the_line_and_block_placement()
    {
        var t = new Text { alignment = TextAnchor.LowerRight };
        Assert.Equal((1f, 0f), (t.horizontalAlignment, t.verticalAlignment));
        t.alignment = TextAnchor.UpperLeft;
        Assert.Equal((0f, 1f), (t.horizontalAlignment, t.verticalAlignment));
        t.alignment = TextAnchor.MiddleCenter;
        Assert.Equal((0.5f, 0.5f), (t.horizontalAlignment, t.verticalAlignment));
    }
}
