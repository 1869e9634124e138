/*
 * Turns raw timing samples into the figures the scenarios print, and writes those figures as one
 * JSON object on standard output.
 */
namespace Korvalo.Bench;

public static class Stats
{
    public static double Median(double[] xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Nearest rank on a sorted copy, so the caller's array keeps its order: four samples at p 0.5
    /// give index 1, the lower middle one. The clamp covers p 0, but an empty array throws.
    /// </summary>
    public static double Percentile(double[] xs, double p)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        var i = Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }
}

/// <summary>The one JSON line of headline figures every scenario ends with, for scripts that compare runs.</summary>
public static class BenchJson
{
    public static void Line(string scenario, params (string key, object value)[] figures)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\"scenario\":\"").Append(scenario).Append('"');
        foreach (var (key, value) in figures)
        {
            sb.Append(",\"").Append(key).Append("\":");
            // JSON has no NaN or infinity, so those become null. The double and float cases must
            // precede IFormattable, which would match them too.
            sb.Append(value switch
            {
                double d => double.IsFinite(d) ? Math.Round(d, 3).ToString(System.Globalization.CultureInfo.InvariantCulture) : "null",
                float f => float.IsFinite(f) ? Math.Round(f, 3).ToString(System.Globalization.CultureInfo.InvariantCulture) : "null",
                bool b => b ? "true" : "false",
                string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
                IFormattable n => n.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => "\"" + value + "\"",
            });
        }
        Console.WriteLine(sb.Append('}').ToString());
    }
}
