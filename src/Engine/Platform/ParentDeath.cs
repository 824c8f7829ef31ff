using System.Globalization;
using System.Runtime.InteropServices;

namespace Pivra.Engine.Platform;

/// <summary>
/// Lets a child process end with the process that started it, even when that one is killed outright: the parent names
/// itself in <see cref="Variable"/>, and the child asks the kernel for a SIGTERM (its normal quit) at the parent's death.
/// </summary>
public static partial class ParentDeath
{
    /// <summary>The environment variable holding the parent's process id.</summary>
    public const string Variable = "PIVRA_END_WITH_PARENT";

    private const int SetDeathSignal = 1; // PR_SET_PDEATHSIG
    private const int Sigterm = 15;

    /// <summary>
    /// Follows the parent the variable names, where the platform allows it. False when that parent has already gone
    /// (it died before the request was made), so the caller should end at once.
    /// </summary>
    public static bool Follow()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (!OperatingSystem.IsLinux() || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int parent))
            return true;
        SetProcessControl(SetDeathSignal, Sigterm);
        // A parent that died before the request was made sends nothing: this process has been handed to another.
        return ParentId() == parent;
    }

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int SetProcessControl(int option, nuint argument);

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int ParentId();
}
