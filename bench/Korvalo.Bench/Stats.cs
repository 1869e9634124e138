namespace Korvalo.Bench;

public static class Stats
{
    public static double Median(double[] xs) => Percentile(xs, 0.5);

    public static double Percentile(double[] xs, double p)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        var i = Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }
}
