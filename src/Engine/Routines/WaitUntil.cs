namespace Pivra.Engine.Routines;

/// <summary>Resumes a routine in the first frame in which the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition, checked once per frame.</summary>
    public Func<bool> Condition { get; } = condition;
}
