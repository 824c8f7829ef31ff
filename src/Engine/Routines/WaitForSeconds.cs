namespace Pivra.Engine.Routines;

/// <summary>Resumes a routine once the given seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in game seconds.</summary>
    public float Seconds { get; } = seconds;
}
