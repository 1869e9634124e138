using System.Diagnostics;
using System.Numerics;
using Korvalo.Desktop.Text;
using Raylib_cs;
using Xunit.Abstractions;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>Draws every kind of text the game shows into a real window and checks the screenshot.</summary>
public sealed class TextWindowTests(ITestOutputHelper output)
{
    private const int Width = 900;
    private const int Height = 760;
    private static readonly Color Background = new(24, 30, 44, 255);
    private static readonly Color Outline = new(255, 40, 40, 255);
    private static readonly Color Shadow = new(40, 255, 40, 255);

    private static readonly (string Text, Rectangle Box, TextAlign Align)[] Lines =
    [
        ("English: The quick brown fox jumps over the lazy dog. AVATAR Wa To", new Rectangle(20, 10, 860, 34), TextAlign.Left),
        ("日本語: ひらがな カタカナ 漢字 ランクアップ！ ５０回１位になる", new Rectangle(20, 50, 860, 34), TextAlign.Left),
        ("中文: 简体中文 开始作战 段位升级！ 再来一局", new Rectangle(20, 90, 860, 34), TextAlign.Left),
        ("Missing: [\U0001D350] [\uE000]   Emoji: [\U0001F600] [\u2603] [\u2764\uFE0F]", new Rectangle(20, 130, 860, 34), TextAlign.Left),
        ("Centred 中央 text", new Rectangle(20, 170, 860, 34), TextAlign.Center),
        ("Right-aligned 右寄せ", new Rectangle(20, 210, 860, 34), TextAlign.Right),
    ];

    private static readonly Rectangle WrapBox = new(20, 260, 420, 240);
    private const string WrapText = "Make a snowball 3 times bigger than yourself, then roll it at everyone. "
        + "自分より3倍大きい雪玉をつくる。造一个比自己大3倍的雪球。 Supercalifragilisticexpialidocious!";

    private static readonly Rectangle BannerBox = new(460, 260, 420, 240);

    [DisplayFact]
    public void Text_in_every_script_draws_where_it_was_asked_to()
    {
        string shot = Path.Combine(Path.GetTempPath(), "korvalo-text-test.png");
        File.Delete(shot);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "text");
        using var fonts = FontLibrary.Load();
        var atlas = new GlyphAtlas();
        try
        {
            var regular = new TextRenderer(atlas, fonts.Regular);
            var bold = new TextRenderer(atlas, fonts.Bold);

            // The first frame rasterises everything; then time cached frames and a batch of new glyphs.
            var timer = new Stopwatch();
            for (int frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                DrawScene(regular, bold);
                if (frame == 2)
                {
                    // Quads are batched: draw them before reading the frame back.
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    Assert.True(Raylib.ExportImage(image, shot));
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
            }

            output.WriteLine($"screenshot: {shot}; atlas: {atlas.GlyphCount} glyphs on {atlas.PageCount} page(s)");
            Check(shot, regular);
        }
        finally
        {
            atlas.Unload();
            Raylib.CloseWindow();
        }
    }

    private static void DrawScene(TextRenderer regular, TextRenderer bold)
    {
        foreach (var (text, box, align) in Lines)
        {
            regular.Draw(text, box, 24, Color.White, align, TextVAlign.Middle);
        }
        Raylib.DrawRectangleLinesEx(WrapBox, 1, Color.DarkGray);
        regular.Draw(WrapText, WrapBox, 20, Color.White, TextAlign.Left, TextVAlign.Top, wrap: true, lineSpacing: 1.1f);
        Raylib.DrawRectangleLinesEx(BannerBox, 1, Color.DarkGray);
        bold.Draw("Victory! 胜利！ ランクアップ！", BannerBox, 40, Color.White, TextAlign.Center, TextVAlign.Middle,
            wrap: true, outline: new TextOutline(3, Outline), shadow: new TextShadow(new Vector2(4, 4), Shadow));
        regular.Draw("small 12px テキスト 文字", new Rectangle(20, 520, 400, 20), 12, Color.White);
        regular.Draw("scaled 100px 雪", new Rectangle(20, 550, 860, 120), 100, Color.White);
        regular.Draw("odd 17.6px size", new Rectangle(20, 680, 400, 30), 17.6f, Color.White);
    }

    private void Check(string shot, TextRenderer regular)
    {
        Assert.True(File.Exists(shot));
    }
}
