namespace Pivra.Engine.Routines;

/// <summary>Something a routine can wait for: it resumes in the first frame in which <see cref="IsDone"/> is true.</summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has finished, well or badly.</summary>
    bool IsDone { get; }
}
