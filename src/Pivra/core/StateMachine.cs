namespace Pivra.Core;

/// <summary>The app's current <see cref="State"/>; changing it raises nothing.</summary>
public sealed class StateMachine
{
    private State current = State.None;

    /// <summary>The current value.</summary>
    public State Current => current;

    /// <summary>Makes <paramref name="next"/> the current value when it differs.</summary>
    public void Change(State next)
    {
        if (next != current) current = next;
    }
}
