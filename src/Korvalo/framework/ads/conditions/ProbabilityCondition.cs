using System.Globalization;

namespace Velmora.Conditions;

/// <summary>Satisfied with probability <see cref="rate"/>, drawn anew on every call from the game's random numbers.</summary>
public sealed class ProbabilityCondition : Condition
{
    public readonly float rate;

    // A NaN rate would otherwise compare false everywhere and read as "never"; say so plainly.
    public ProbabilityCondition(float rate) => this.rate = float.IsNaN(rate) ? 0f : Math.Clamp(rate, 0f, 1f);

    public override bool IsSatisfied()
    {
        if (rate == 0f) return false;
        return Random.value <= rate;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}{1}]", "ProbabilityCondition", rate);
}
