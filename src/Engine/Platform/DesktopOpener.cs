using System.Diagnostics;

namespace Pivra.Engine.Platform;

/// <summary>Opens a folder, file or address with the desktop's opener (<c>xdg-open</c>), where the desktop has one.</summary>
public static class DesktopOpener
{
    /// <summary>The opener program's name, looked up on PATH.</summary>
    public const string Program = "xdg-open";

    /// <summary>The opener's full path, or null when PATH has none.</summary>
    public static string? Find() => ProgramPath.Find(Program);

    /// <summary>
    /// Hands the target to the opener as one argument (never through a shell) and returns at once; false when there
    /// is no opener or it could not be started. The opener's exit is collected in the background.
    /// </summary>
    public static bool Open(string target)
    {
        var opener = Find();
        if (opener == null) return false;
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(target);
        try
        {
            var process = Process.Start(info);
            if (process == null) return false;
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
