namespace Korvalo.Engine;

/// <summary>Easing curves by name: Linear and In/Out/InOut of Sine, Quad, Cubic, Quart, Quint, Expo, Circ, Back, Elastic, Bounce.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Cycles alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>
/// The classic easing equations on normalised time. Every curve gives exactly 0 at t = 0 and exactly 1 at t = 1
/// (t is clamped to [0, 1]); Back and Elastic overshoot in between. Computed in double precision, so results are
/// the same on every run.
/// </summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the Back curves (about 10 % past the end).</summary>
    public const double BackOvershoot = 1.70158;

    /// <summary>Period of InElastic and OutElastic, as a fraction of the duration; InOutElastic uses 1.5 times it.</summary>
    public const double ElasticPeriod = 0.3;

    const double HalfPi = Math.PI / 2;
    const double TwoPi = Math.PI * 2;

    public static float Evaluate(Ease ease, float t)
    {
        // Also catches NaN: an undefined time is the start.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        return (float)Curve(ease, t);
    }

    static double Curve(Ease ease, double t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1 - Math.Cos(t * HalfPi);
            case Ease.OutSine: return Math.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5 * (Math.Cos(Math.PI * t) - 1);

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad: return t < 0.5 ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { double u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: { if (t < 0.5) return 4 * t * t * t; double u = 1 - t; return 1 - 4 * u * u * u; }

            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { double u = 1 - t; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5) return 8 * t * t * t * t; double u = 1 - t; return 1 - 8 * u * u * u * u; }

            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { double u = 1 - t; return 1 - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5) return 16 * t * t * t * t * t; double u = 1 - t; return 1 - 16 * u * u * u * u * u; }

            case Ease.InExpo: return Math.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5 ? 0.5 * Math.Pow(2, 20 * t - 10) : 1 - 0.5 * Math.Pow(2, -20 * t + 10);

            case Ease.InCirc: return 1 - Math.Sqrt(1 - t * t);
            case Ease.OutCirc: { double u = t - 1; return Math.Sqrt(1 - u * u); }
            case Ease.InOutCirc:
                return t < 0.5
                    ? 0.5 * (1 - Math.Sqrt(1 - 4 * t * t))
                    : 0.5 * (Math.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1);

            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack: { double u = t - 1; return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1; }
            case Ease.InOutBack:
            {
                const double s = BackOvershoot * 1.525;
                if (t < 0.5) { double a = 2 * t; return 0.5 * a * a * ((s + 1) * a - s); }
                double b = 2 * t - 2;
                return 0.5 * (b * b * ((s + 1) * b + s) + 2);
            }

            // Amplitude 1: the phase shift is a quarter period, so each curve leaves 0 and reaches 1 smoothly.
            case Ease.InElastic:
            {
                const double p = ElasticPeriod;
                double u = t - 1;
                return -(Math.Pow(2, 10 * u) * Math.Sin((u - p / 4) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                const double p = ElasticPeriod;
                return Math.Pow(2, -10 * t) * Math.Sin((t - p / 4) * TwoPi / p) + 1;
            }
            case Ease.InOutElastic:
            {
                const double p = ElasticPeriod * 1.5;
                double u = 2 * t - 1;
                return u < 0
                    ? -0.5 * Math.Pow(2, 10 * u) * Math.Sin((u - p / 4) * TwoPi / p)
                    : 0.5 * Math.Pow(2, -10 * u) * Math.Sin((u - p / 4) * TwoPi / p) + 1;
            }

            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5 ? 0.5 * (1 - OutBounce(1 - 2 * t)) : 0.5 * OutBounce(2 * t - 1) + 0.5;

            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
