namespace Pivra.Engine.Diagnostics;

/// <summary>
/// Runs one item of a loop, pass or listener list so that its failure is logged at error level in the engine's
/// format (<see cref="Describe"/>) and the caller goes on with the next. The line goes to the engine log, or, on a
/// worker thread, to the writer the caller passes, which hands it to the main thread.
/// </summary>
public static class CarryOn
{
    /// <summary>The engine's line for a caught error: its message, a space and its stack trace.</summary>
    public static string Describe(Exception error) => error.Message + " " + error.StackTrace;

    /// <summary>Runs the work; false when it failed (and was logged).</summary>
    public static bool Run(Action work, Action<string>? logError = null) => Run(work, static w => w(), logError);

    /// <summary>Runs the work on a state, without a closure on hot paths; false when it failed (and was logged).</summary>
    public static bool Run<T>(T state, Action<T> work, Action<string>? logError = null)
    {
        try
        {
            work(state);
            return true;
        }
        catch (Exception e)
        {
            (logError ?? Log.Error)(Describe(e));
            return false;
        }
    }

    /// <summary>Runs a step that says whether more follows: its answer, or null when it failed (and was logged).</summary>
    public static bool? Step<T>(T state, Func<T, bool> step, Action<string>? logError = null)
    {
        try
        {
            return step(state);
        }
        catch (Exception e)
        {
            (logError ?? Log.Error)(Describe(e));
            return null;
        }
    }
}
