using System.Globalization;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Settings;

namespace Pivra.Capture;

/// <summary>
/// The pose library's key of the app's build settings: "pose.threads" (PIVRA_POSE_THREADS in the environment), the
/// threads of one detection. "auto" (or 0) leaves the choice to the library, which measures its detections and keeps
/// the fewest threads that hold the delay; a number fixes the count. More threads give the camera screen a shorter
/// delay for more CPU time a detection.
/// </summary>
internal static class PoseSettings
{
    /// <summary>Key of the thread count.</summary>
    public const string ThreadsKey = "pose.threads";

    /// <summary>The most threads a value may ask for.</summary>
    public const int MaxThreads = 64;

    /// <summary>The value that leaves the count to the library's measurement.</summary>
    public const string Auto = "auto";

    /// <summary>
    /// The thread count the settings give, 0 for "auto"; a value that is neither "auto" nor a whole number from 0 to
    /// 64 is logged and gives 0.
    /// </summary>
    public static int Threads(BuildSettings settings)
    {
        var text = settings.GetString(ThreadsKey, Auto).Trim();
        if (text.Length == 0 || text.Equals(Auto, StringComparison.OrdinalIgnoreCase)) return 0;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var threads) && threads <= MaxThreads) return threads;
        Log.Warning($"setting {ThreadsKey} \"{text}\" is neither {Auto} nor a thread count from 0 to {MaxThreads}; {Auto} is used");
        return 0;
    }
}
