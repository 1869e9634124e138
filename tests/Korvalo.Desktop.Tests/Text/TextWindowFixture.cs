using Korvalo.Desktop.Text;
using Raylib_cs;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>The text tests that draw share one window: each window opened and closed is another GL context
/// the virtual display's driver has to set up.</summary>
[CollectionDefinition(Name)]
public sealed class TextWindowCollection : ICollectionFixture<TextWindowFixture>
{
    public const string Name = "text window";
}

/// <summary>One window (opened on first use) and one atlas for the text tests; both go when they are done.</summary>
public sealed class TextWindowFixture : IDisposable
{
    public const int Width = 900;
    public const int Height = 760;
    public static readonly Color Background = new(24, 30, 44, 255);

    private FontLibrary? fonts;
    private GlyphAtlas? atlas;
    private TextRenderer? regular, bold;

    public GlyphAtlas Atlas => atlas ?? throw new InvalidOperationException("no window yet");

    public (TextRenderer Regular, TextRenderer Bold) Renderers()
    {
        Open();
        return (regular!, bold!);
    }

    /// <summary>Draws one frame and returns what was on screen (optionally saved as a PNG).</summary>
    public Screenshot Frame(Action draw, string? savePath = null)
    {
        Open();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        draw();
        // Quads are batched: draw them before reading the frame back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (savePath is not null && !Raylib.ExportImage(image, savePath))
            {
                throw new IOException($"could not write {savePath}");
            }
            return Screenshot.From(image, Background);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    private void Open()
    {
        if (atlas is not null)
        {
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "text");
        fonts = FontLibrary.Load();
        atlas = new GlyphAtlas();
        regular = new TextRenderer(atlas, fonts.Regular);
        bold = new TextRenderer(atlas, fonts.Bold);
    }

    public void Dispose()
    {
        if (atlas is null)
        {
            return;
        }
        // Textures must go before the window does.
        atlas.Unload();
        Raylib.CloseWindow();
        fonts?.Dispose();
    }
}
