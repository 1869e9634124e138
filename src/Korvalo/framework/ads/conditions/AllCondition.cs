namespace Velmora.Conditions;

/// <summary>Every child is satisfied (true when there are none); stops at the first that is not.</summary>
public sealed class AllCondition : Condition
{
    readonly Condition[] conditions;

    public AllCondition(IEnumerable<Condition> conditions) => this.conditions = [.. conditions];

    public IReadOnlyList<Condition> Conditions => conditions;

    public override bool IsSatisfied()
    {
        foreach (var c in conditions)
            if (!c.IsSatisfied()) return false;
        return true;
    }

    public override string ToString() => string.Format("[{0}({1})]", "AllCondition", string.Join(",", (object[])conditions));
}
