using Korvalo.Desktop.Text;

namespace Korvalo.Desktop.Tests.Text;

public sealed class TextLayoutTests(FontsFixture fixture) : IClassFixture<FontsFixture>
{
    private const float Size = 20;

    // Every non-Latin text of the game's string table, English-only keys left out.
    private const string GameTexts =
        "ライフセーバー救生圈经验{0}ランク{0}段位ブロンズ青铜シルバー白银ゴールド黄金ダイヤモンド钻石エキスパート大师マスター宗师"
        + "レジェンド传说ライフセーバー プレゼント获取救生圈ニックネーム昵称スキン皮肤スタート开始作战ランクアップ！段位升级！继续"
        + "これにする选择明日またきてね明天登录游戏{0}日間連続プレイする连续玩{0}天１位になる赢下一局５０回１位になる拿下50次第一"
        + "１試合中に敵をN回倒す一局内拿下N次打败敵を合計{0}体倒す获得{0}次打败自分より{0}倍大きい雪玉をつくる造一个比自己大{0}倍的雪球"
        + "{0}ランクになる达到{0}段位匹配中...{0}が参加{0}加入游戏预备开始！{0}杀胜利！つづける再来一局プレゼントを受け取る获得奖励！"
        + "{0}にやられた！被{0}打败了まわす转一下もういちど！再转一下もうやめる返回気に入りましたか？是否喜欢我们的游戏"
        + "よろしければ評価をお願いします！请给我们评价気に入らなかった点を教えてください：请告诉我们不足之处";

    private TextRenderer Renderer => fixture.Renderer;

    private float W(string text) => Renderer.Measure(text, Size).X;

    [Theory]
    [InlineData('A', FontLibrary.RegularFile)]
    [InlineData('é', FontLibrary.RegularFile)]
    [InlineData(0x1F600, FontLibrary.RegularFile)]   // emoji the Latin font happens to have
    [InlineData('あ', FontLibrary.FallbackFile)]
    [InlineData('カ', FontLibrary.FallbackFile)]
    [InlineData('漢', FontLibrary.FallbackFile)]
    [InlineData('简', FontLibrary.FallbackFile)]
    [InlineData('５', FontLibrary.FallbackFile)]
    [InlineData('क', "NotoSansDevanagariUI-Regular.ttf")]
    [InlineData('ก', "NotoSansThaiUI-Regular.ttf")]
    [InlineData('ሀ', "NotoSansEthiopic-Regular.ttf")]
    [InlineData('한', "NanumSquareR.ttf")]
    [InlineData('ب', FontLibrary.ArabicFile)]      // Arabic script before DejaVu, which lacks some of its letters
    [InlineData('ש', FontLibrary.RegularFile)]
    [InlineData(0x1F44D, FontLibrary.SymbolFile)]
    [InlineData(0xE000, null)]
    [InlineData(0x1F9CA, null)]
    public void Each_codepoint_comes_from_the_first_font_that_has_it(int codepoint, string? expectedFace)
    {
        foreach (var chain in new[] { fixture.Fonts.Regular, fixture.Fonts.Bold })
        {
            bool found = chain.TryResolve(codepoint, out var face, out int glyph);

            Assert.Equal(expectedFace is not null, found);
            if (found)
            {
                Assert.NotEqual(0, glyph);
                Assert.Equal(expectedFace == FontLibrary.RegularFile ? chain.Primary!.Name : expectedFace, face.Name);
            }
        }
    }

    [Fact]
    public void Every_text_of_the_game_has_a_glyph_in_both_chains()
    {
        foreach (var chain in new[] { fixture.Fonts.Regular, fixture.Fonts.Bold })
        {
            var missing = GameTexts.EnumerateRunes().Where(r => !chain.TryResolve(r.Value, out _, out _)).ToList();
            Assert.Empty(missing);
        }
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Wa")]
    public void Kerning_from_the_font_draws_pairs_closer(string pair)
    {
        Assert.True(W(pair) < W(pair[..1]) + W(pair[1..]) - 0.5f, $"{pair}: {W(pair)} vs {W(pair[..1]) + W(pair[1..])}");
    }

    [Fact]
    public void Measure_gives_widest_line_and_line_count_times_line_height()
    {
        float lh = Renderer.LineHeight(Size);

        Assert.Equal(new(0, 0), Renderer.Measure("", Size));
        Assert.Equal(lh, Renderer.Measure("abc", Size).Y);
        Assert.Equal(new(W("wider line"), 3 * lh), Renderer.Measure("short\nwider line\nmid", Size));
        Assert.Equal(2 * lh, Renderer.Measure("a\n", Size).Y);
        Assert.Equal(3 * lh * 1.5f, Renderer.Measure("a\nb\nc", Size, float.PositiveInfinity, 1.5f).Y, 3);
        Assert.True(W("漢字") > 1.9f * Size, "an ideograph is about one em wide");
    }

    [Theory]
    [InlineData("a\tb\u0007c", "abc")]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("\u2764\uFE0F", "\u2764")]           // variation selector takes no room
    [InlineData("a\u200Bb\u200Dc\uFEFF", "abc")]     // zero-width space, joiner, byte-order mark
    [InlineData("snow\u00ADball", "snowball")]         // soft hyphen
    [InlineData("e\u0301", "é")]                     // decomposed input is composed first
    public void Control_and_zero_width_characters_take_no_room(string text, string same)
    {
        Assert.Equal(Renderer.Measure(same, Size), Renderer.Measure(text, Size));
        Assert.Equal(Renderer.Layout(same, Size).GlyphCount, Renderer.Layout(text, Size).GlyphCount);
    }

    // Built in code: attribute arguments cannot carry lone surrogates.
    public static TheoryData<string, int, bool> SurrogateCases => new()
    {
        { "\U0001F600", 0x1F600, true },   // a surrogate pair one font has
        { "\U0001F9CA", 0x1F9CA, false },  // a surrogate pair no font has
        { "\uD83D", 0xFFFD, true },        // a lone high surrogate is broken text: the replacement character
        { "x\uDE00", 0xFFFD, true },       // a lone low surrogate after a letter
        { "\uE000", 0xE000, false },
    };

    [Theory]
    [MemberData(nameof(SurrogateCases))]
    public void A_codepoint_is_one_glyph_and_a_missing_one_is_a_box(string text, int codepoint, bool inAFont)
    {
        var layout = Renderer.Layout(text, Size);
        var last = layout.Glyphs[^1];

        Assert.Equal(text.StartsWith('x') ? 2 : 1, layout.GlyphCount);
        Assert.Equal(codepoint, last.Codepoint);
        Assert.Equal(inAFont, last.Face is not null);
        if (!inAFont)
        {
            Assert.Equal(TextLayout.TofuAdvance * Size, last.Advance, 3);
        }
    }

    [Fact]
    public void Small_sizes_snap_to_whole_pixels_and_bad_sizes_draw_nothing()
    {
        Assert.Equal(Renderer.Measure("Snow 雪", 18), Renderer.Measure("Snow 雪", 17.6f));
        Assert.Equal(18, Renderer.Layout("a", 17.6f).Bucket);
        Assert.Equal(W("abc") * 5, Renderer.Measure("abc", 100).X, 2);   // large sizes are not rounded
        foreach (float bad in new[] { 0f, -3f, float.NaN, float.PositiveInfinity })
        {
            Assert.Equal(0, Renderer.Layout("abc", bad).GlyphCount);
        }
    }

    public static TheoryData<string, string, string[]> WrapCases => new()
    {
        // text, the text whose measured width is the wrap width, expected lines (trailing spaces trimmed)
        { "aaa bbb", "aaa bbb", ["aaa bbb"] },                      // a box sized by Measure holds its text
        { "aaa bbb", "aaa bb", ["aaa", "bbb"] },
        { "aaa    bbb", "aaa b", ["aaa", "bbb"] },                   // spaces hang, the next line starts with the word
        { "aaa bbb ccc", "aaa bbb", ["aaa bbb", "ccc"] },
        { "雪玉をつくる", "雪玉を", ["雪玉を", "つくる"] },            // CJK breaks between any two characters
        { "开始作战", "开始作", ["开始作", "战"] },
        { "ランクアップ！", "ランクアップ", ["ランクアッ", "プ！"] },  // a closing mark never starts a line
        { "「雪玉」です", "「雪玉", ["「雪", "玉」で", "す"] },            // nor does an opening mark end one
        { "abc 漢字", "abc 漢", ["abc 漢", "字"] },
        { "Go!开始！", "Go!开", ["Go!开", "始！"] },
        { "one\n\ntwo three", "three", ["one", "", "two", "three"] },
        { "สวัสดีครับ", "สวัสดี", ["สวัสดี", "ครับ"] },               // Thai and Khmer break between clusters
        { "សួស្តីសួស្តី", "សួស្តី", ["សួស្តី", "សួស្តី"] },
        { "ไปเก", "ไปเ", ["ไป", "เก"] },                              // nor after a vowel written before its consonant
        { "ก่อน", "ก", ["ก่", "อ", "น"] },                          // never between a letter and its tone mark
        { "ไปๆมาๆ", "ไปๆม", ["ไปๆ", "มาๆ"] },                       // nor before a repetition mark
        { "क्षत्रिय", "क्ष", ["क्ष", "त्रि", "य"] },                   // a word longer than the line breaks between clusters
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_breaks_Latin_at_spaces_CJK_anywhere_and_Thai_between_clusters(string text, string fits, string[] expected)
    {
        var layout = Renderer.Layout(text, Size, W(fits));

        Assert.Equal(expected, Lines(layout));
    }

    [Theory]
    [InlineData("Supercalifragilisticexpialidocious", "Super")]
    [InlineData("a Supercalifragilisticexpialidocious b", "Super")]
    [InlineData("Make a snowball 3 times bigger than yourself 自分より3倍大きい雪玉をつくる。造一个比自己大3倍的雪球。", "Make a snow")]
    public void Wrapped_lines_fit_lose_nothing_and_are_filled_greedily(string text, string fits)
    {
        float width = W(fits);
        var layout = Renderer.Layout(text, Size, width);
        var lines = Lines(layout);

        Assert.True(lines.Length > 1);
        for (int i = 0; i < layout.LineCount; i++)
        {
            Assert.True(layout.LineWidth(i) <= width + 0.01f, $"line {i} '{lines[i]}' is {layout.LineWidth(i)} > {width}");
            if (i + 1 < lines.Length)
            {
                // The next line's first character (its first word, for Latin) would not have fitted.
                string next = lines[i + 1];
                string firstWord = next.Split(' ')[0];
                string more = lines[i] + (layout.LineText(i).EndsWith(' ') ? " " : "") + (IsLatin(next[0]) ? firstWord : next[..1]);
                Assert.True(W(more) > width, $"'{more}' would have fitted on line {i}");
            }
        }
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Fact]
    public void A_wrapped_line_does_not_count_its_hanging_spaces()
    {
        var layout = Renderer.Layout("aaa   bbb", Size, W("aaa b"));

        Assert.Equal(W("aaa"), layout.LineWidth(0), 3);
        Assert.Equal(W("aaa   "), Renderer.Measure("aaa   ", Size).X, 3);   // unwrapped text keeps them (a caret after a space)
    }

    [Fact]
    public void Cached_layouts_are_reused_for_the_same_text_size_and_width()
    {
        // That a cached lookup allocates nothing is the text-draw benchmark's bar.
        var first = Renderer.Layout("kill : 3", Size, 200);
        Assert.Same(first, Renderer.Layout("kill : 3", Size, 200));
        Assert.NotSame(first, Renderer.Layout("kill : 3", Size, 150));
        Assert.NotSame(first, Renderer.Layout("kill : 3", Size + 1, 200));
    }

    [Fact]
    public void Layouts_left_unused_lend_their_storage_to_new_texts_and_those_used_this_frame_are_kept()
    {
        // That a first layout of a short text then allocates nothing is the text-draw benchmark's bar.
        var renderer = new TextRenderer(Renderer.Atlas, Renderer.Fonts);
        var old = renderer.Layout("kill : 1", Size);
        for (int f = 0; f < 200; f++)
        {
            renderer.BeginFrame();
        }
        var reused = renderer.Layout("kill : 2", Size);
        Assert.Same(old, reused);
        Assert.Equal(["kill : 2"], Lines(reused));
        Assert.Equal(Renderer.Measure("kill : 2", Size), renderer.Measure("kill : 2", Size));
        Assert.Equal(Renderer.Measure("kill : 1", Size), renderer.Measure("kill : 1", Size));

        // More new texts of one length in a frame than the pool holds: none drawn this frame is taken back.
        renderer.BeginFrame();
        var texts = Enumerable.Range(100, 60).Select(i => $"kill : {i}").ToArray();
        var layouts = texts.Select(t => renderer.Layout(t, Size)).ToArray();
        Assert.Equal(texts.Length, layouts.Distinct().Count());
        for (int i = 0; i < texts.Length; i++)
        {
            Assert.Equal([texts[i]], Lines(layouts[i]));
        }
    }

    [Fact]
    public void Drawing_before_a_window_exists_draws_nothing_and_keeps_the_layout_for_later()
    {
        Renderer.Draw("Ready? 预备", new Raylib_cs.Rectangle(0, 0, 100, 30), Size, Raylib_cs.Color.White, wrap: true);

        Assert.Equal(0, Renderer.Atlas.PageCount);
        Assert.All(Renderer.Layout("Ready? 预备", Size, 100).Glyphs, g => Assert.Equal(-1, g.Entry));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(new byte[64], "zeros.ttf"));
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes([1, 2, 3], "short.ttf"));
    }

    private static string[] Lines(TextLayout layout) =>
        Enumerable.Range(0, layout.LineCount).Select(i => layout.LineText(i).TrimEnd(' ')).ToArray();

    private static bool IsLatin(char c) => c < 0x2E80;

    [Theory]
    [InlineData(17.5f)]
    [InlineData(16.6f)]
    [InlineData(23.4f)]
    public void A_size_snapped_to_whole_pixels_wraps_as_the_size_asked_for(float requested)
    {
        // A box that holds the word at the requested size, scaled from a size that draws exactly; the snap to a
        // whole pixel draws it a little wider, which must not break it.
        float exact = MathF.Floor(requested);
        float box = Renderer.Measure("LifeSaver", exact).X * requested / exact + 0.5f;

        Assert.Equal(1, Renderer.Layout("LifeSaver", requested, box).LineCount);
        Assert.Equal(2, Renderer.Layout("LifeSaver", requested, box * 0.7f).LineCount);
    }
}
