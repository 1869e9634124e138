namespace Velmora.Conditions;

/// <summary>Decides, at the moment it is asked, whether something (an ad for a placement key) may happen.</summary>
public abstract class Condition
{
    public abstract bool IsSatisfied();
}
