using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Pivra.Engine.Hosting;

namespace Pivra.Engine.Platform;

/// <summary>
/// Facts about the device and the running app, and the host's own services (quit, keep the screen awake).
/// </summary>
public static class PlatformInfo
{
    private static string? deviceId;

    /// <summary>The phone host; <see cref="HostKind.Other"/> unless a host simulation sets it.</summary>
    public static HostKind Host { get; set; } = HostKind.Other;

    /// <summary>True on a desktop platform (the engine's own webcam is the camera, no gravity sensor, recording offered).</summary>
    public static bool IsDesktop { get; set; } = true;

    /// <summary>Name mixed into the device identifier.</summary>
    public static string AppName { get; set; } = "Pivra";

    /// <summary>The entry assembly's informational version without build metadata ("1.0.0").</summary>
    public static string AppVersion
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly();
            var v = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>
    /// A stable identifier of this device for this app: the SHA-256 (lower-case hex) of the machine id from
    /// /etc/machine-id joined with <see cref="AppName"/>, so the raw id never leaves the machine. Without a machine id,
    /// a random one is made once and kept in the persistent-data folder.
    /// </summary>
    public static string DeviceUniqueIdentifier => deviceId ??= ComputeDeviceId();

    /// <summary>The host name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>The hardware model from the firmware tables, or the operating system when there is none.</summary>
    public static string DeviceModel
    {
        get
        {
            string Read(string f) => File.Exists(f) ? File.ReadAllText(f).Trim() : "";
            var model = $"{Read("/sys/devices/virtual/dmi/id/sys_vendor")} {Read("/sys/devices/virtual/dmi/id/product_name")}".Trim();
            return model.Length > 0 ? model : System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        }
    }

    /// <summary>Whether the app asks the screen not to dim; the desktop window has nothing to dim, so it is only kept.</summary>
    public static bool KeepScreenAwake { get; set; }

    /// <summary>Files a machine id may live in, first found wins.</summary>
    internal static string[] MachineIdFiles { get; set; } = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>Ends the app through the running host after the current frame.</summary>
    public static void Quit(int exitCode = 0) => GameHost.Current?.RequestQuit(exitCode);

    /// <summary>Forgets the cached identifier (tests change its inputs).</summary>
    internal static void ResetDeviceId() => deviceId = null;

    private static string ComputeDeviceId()
    {
        string? machineId = null;
        foreach (var f in MachineIdFiles)
        {
            if (!File.Exists(f)) continue;
            var text = File.ReadAllText(f).Trim();
            if (text.Length > 0) { machineId = text; break; }
        }
        if (machineId == null)
        {
            var kept = Path.Combine(AppPaths.PersistentDataPath, "device-id");
            machineId = File.Exists(kept) ? File.ReadAllText(kept).Trim() : "";
            if (machineId.Length == 0)
            {
                machineId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                File.WriteAllText(kept, machineId);
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(machineId + "\n" + AppName)));
    }
}
