using System.Globalization;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Settings;

namespace Pivra.Capture;

/// <summary>
/// The pose library's key of the app's build settings: "pose.threads" (PIVRA_POSE_THREADS in the environment), the
/// threads of one detection; 0 keeps the library's default. More threads give the camera screen a higher frame rate
/// and a shorter delay for more CPU time a detection.
/// </summary>
internal static class PoseSettings
{
    /// <summary>Key of the thread count.</summary>
    public const string ThreadsKey = "pose.threads";

    /// <summary>The most threads a value may ask for.</summary>
    public const int MaxThreads = 64;

    /// <summary>The thread count the settings give; a value that is not a whole number from 0 to 64 is logged and gives 0.</summary>
    public static int Threads(BuildSettings settings)
    {
        var text = settings.GetString(ThreadsKey, "0").Trim();
        if (text.Length == 0) return 0;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var threads) && threads <= MaxThreads) return threads;
        Log.Warning($"setting {ThreadsKey} \"{text}\" is not a thread count from 0 to {MaxThreads}; the pose library's default is used");
        return 0;
    }
}
