namespace Korvalo.Engine;

/// <summary>How a surface is shaded: lit by the sun and ambient light, flat colour, or the animated water.</summary>
public enum ShaderKind { Standard, Unlit, Water }

/// <summary>Opaque surfaces write depth and are drawn first; transparent ones blend by their alpha, back to front.</summary>
public enum MaterialRenderMode { Opaque, Transparent }

/// <summary>
/// Surface look: a shader kind, a render mode and named properties. "_Color" is the main colour
/// (<see cref="color"/>), "_EmissionColor" a colour added regardless of light; the water reads "_Color" (sea) and
/// "_SunColor" (highlights). Other names may be set freely and read back.
/// </summary>
public sealed class Material
{
    public const string MainColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";
    public const string SunColorName = "_SunColor";
    /// <summary>A float naming a surface the lit shader treats apart: <see cref="SnowSurface"/> or <see cref="FoamSurface"/>.</summary>
    public const string SurfaceName = "_Surface";
    public const float SnowSurface = 1f;
    public const float FoamSurface = 2f;

    string[] colorNames = [];
    Color[] colorValues = [];
    int colorCount;
    string[] floatNames = [];
    float[] floatValues = [];
    int floatCount;

    public string name { get; set; }
    public ShaderKind shader { get; set; }
    public MaterialRenderMode renderMode { get; set; }

    /// <summary>Main colour, the property "_Color".</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Added light, the property "_EmissionColor" (black: none).</summary>
    public Color emissionColor { get; set; } = Color.black;

    public Material(ShaderKind shader = ShaderKind.Standard, string name = "Material")
    {
        this.shader = shader;
        this.name = name;
        if (shader == ShaderKind.Water)
        {
            color = new Color(0.16f, 0.45f, 0.7f, 1f);
            SetColor(SunColorName, Color.white);
        }
    }

    /// <summary>A copy with its own properties (what a renderer makes when its material is changed per object).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        shader = source.shader;
        renderMode = source.renderMode;
        color = source.color;
        emissionColor = source.emissionColor;
        colorNames = (string[])source.colorNames.Clone();
        colorValues = (Color[])source.colorValues.Clone();
        colorCount = source.colorCount;
        floatNames = (string[])source.floatNames.Clone();
        floatValues = (float[])source.floatValues.Clone();
        floatCount = source.floatCount;
    }

    /// <summary>Draw order group: opaque 2000, transparent 3000, as on the platform.</summary>
    public int renderQueue => renderMode == MaterialRenderMode.Transparent ? 3000 : 2000;

    public void SetColor(string propertyName, Color value)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        if (propertyName == MainColorName) { color = value; return; }
        if (propertyName == EmissionColorName) { emissionColor = value; return; }
        int i = Find(colorNames, colorCount, propertyName);
        if (i < 0)
        {
            i = colorCount++;
            Grow(ref colorNames, ref colorValues, colorCount);
            colorNames[i] = propertyName;
        }
        colorValues[i] = value;
    }

    /// <summary>The named colour; clear (all zero) when it was never set.</summary>
    public Color GetColor(string propertyName)
    {
        if (propertyName == MainColorName) return color;
        if (propertyName == EmissionColorName) return emissionColor;
        int i = Find(colorNames, colorCount, propertyName);
        return i < 0 ? Color.clear : colorValues[i];
    }

    public bool HasColor(string propertyName) =>
        propertyName == MainColorName || propertyName == EmissionColorName || Find(colorNames, colorCount, propertyName) >= 0;

    public void SetFloat(string propertyName, float value)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        int i = Find(floatNames, floatCount, propertyName);
        if (i < 0)
        {
            i = floatCount++;
            Grow(ref floatNames, ref floatValues, floatCount);
            floatNames[i] = propertyName;
        }
        floatValues[i] = value;
    }

    /// <summary>The named number; 0 when it was never set.</summary>
    public float GetFloat(string propertyName)
    {
        int i = Find(floatNames, floatCount, propertyName);
        return i < 0 ? 0f : floatValues[i];
    }

    static int Find(string[] names, int count, string key)
    {
        for (int i = 0; i < count; i++)
            if (string.Equals(names[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    static void Grow<T>(ref string[] names, ref T[] values, int count)
    {
        if (names.Length >= count) return;
        int size = Math.Max(4, names.Length * 2);
        Array.Resize(ref names, size);
        Array.Resize(ref values, size);
    }

    public override string ToString() => name;
}
