namespace Velmora.Conditions;

/// <summary>Some child is satisfied (false when there are none); stops at the first that is.</summary>
public sealed class AnyCondition : Condition
{
    readonly Condition[] conditions;

    public AnyCondition(IEnumerable<Condition> conditions) => this.conditions = [.. conditions];

    public IReadOnlyList<Condition> Conditions => conditions;

    public override bool IsSatisfied()
    {
        foreach (var c in conditions)
            if (c.IsSatisfied()) return true;
        return false;
    }

    public override string ToString() => string.Format("[{0}({1})]", "AnyCondition", string.Join(",", (object[])conditions));
}
