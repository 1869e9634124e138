using Korvalo.Desktop.Text;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>The shipped fonts, loaded once for a test class; layout and measuring need no window.</summary>
public sealed class FontsFixture : IDisposable
{
    public FontsFixture()
    {
        Fonts = FontLibrary.Load();
        Renderer = new TextRenderer(new GlyphAtlas(), Fonts.Regular);
    }

    public FontLibrary Fonts { get; }

    public TextRenderer Renderer { get; }

    public void Dispose() => Fonts.Dispose();
}
