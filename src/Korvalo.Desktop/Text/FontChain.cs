namespace Korvalo.Desktop.Text;

/// <summary>
/// Fonts tried in order: each codepoint comes from the first face that has it. The first face sets the line
/// metrics (ascent, line height), so put the Latin font first and the CJK fallback after it.
/// </summary>
public sealed class FontChain
{
    private readonly FontFace[] faces;
    // Codepoint -> (face index, glyph); face index -1 means no face has it. Filled at layout time only.
    private readonly Dictionary<int, (int Face, int Glyph)> resolved = [];

    public FontChain(params FontFace[] faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Length == 0)
        {
            throw new ArgumentException("a font chain needs at least one face", nameof(faces));
        }
        this.faces = (FontFace[])faces.Clone();
    }

    public IReadOnlyList<FontFace> Faces => faces;

    public FontFace Primary => faces[0];

    /// <summary>Finds the face and glyph for a codepoint; false when no face in the chain has it.</summary>
    public bool TryResolve(int codepoint, out FontFace face, out int glyph)
    {
        if (!resolved.TryGetValue(codepoint, out var hit))
        {
            hit = (-1, 0);
            for (int i = 0; i < faces.Length; i++)
            {
                int g = faces[i].GlyphIndex(codepoint);
                if (g != 0)
                {
                    hit = (i, g);
                    break;
                }
            }
            resolved[codepoint] = hit;
        }
        face = faces[hit.Face < 0 ? 0 : hit.Face];
        glyph = hit.Glyph;
        return hit.Face >= 0;
    }
}
