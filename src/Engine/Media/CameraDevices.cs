using System.Text.RegularExpressions;

namespace Pivra.Engine.Media;

/// <summary>
/// The cameras of this machine: every V4L2 node under <see cref="DeviceFolder"/> (named after the driver's card
/// name when sysfs has one), after the virtual devices (video files and still images) added from the settings or
/// the command line, which come first so that a camera asked for by name or file is the one a start picks.
/// Any thread.
/// </summary>
public static partial class CameraDevices
{
    private static readonly object gate = new();
    private static readonly List<CameraDevice> virtualDevices = [];
    private static readonly HashSet<string> backFacing = new(StringComparer.Ordinal);
    private static readonly string[] imageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".ppm", ".pgm"];

    /// <summary>Where the V4L2 nodes are looked for ("/dev"; tests point it elsewhere).</summary>
    public static string DeviceFolder { get; set; } = "/dev";

    /// <summary>Where the V4L2 card names are read ("/sys/class/video4linux").</summary>
    public static string SysfsFolder { get; set; } = "/sys/class/video4linux";

    /// <summary>The name of a device to list before all others (a camera asked for by name), or null.</summary>
    public static string? Preferred { get; set; }

    /// <summary>All devices: the preferred one, then the virtual ones, then the V4L2 nodes in number order.</summary>
    public static IReadOnlyList<CameraDevice> List()
    {
        var list = new List<CameraDevice>();
        lock (gate) list.AddRange(virtualDevices);
        var names = new HashSet<string>(list.Select(d => d.Name), StringComparer.Ordinal);
        foreach (var (node, number) in VideoNodes())
        {
            var name = CardName(number) ?? node;
            if (!names.Add(name)) name = $"{name} ({Path.GetFileName(node)})";
            names.Add(name);
            bool front;
            lock (gate) front = !backFacing.Contains(name);
            list.Add(new CameraDevice(name, node, CameraDeviceKind.Webcam, front));
        }
        var preferred = Preferred;
        return preferred == null ? list : [.. list.Where(d => d.Name == preferred), .. list.Where(d => d.Name != preferred)];
    }

    /// <summary>The device of that name, or null.</summary>
    public static CameraDevice? Find(string name) => List().FirstOrDefault(d => d.Name == name);

    /// <summary>
    /// Adds a video file or still image as a camera (still images are told by their extension) and returns it.
    /// A device of the same name is replaced. The name defaults to the file's name.
    /// </summary>
    public static CameraDevice AddVirtual(string path, string? name = null, bool frontFacing = true,
        int rotationAngle = 0, bool verticallyMirrored = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (rotationAngle is not (0 or 90 or 180 or 270))
            throw new ArgumentOutOfRangeException(nameof(rotationAngle), rotationAngle, "CameraDevices.AddVirtual: rotation must be 0, 90, 180 or 270");
        var full = Path.GetFullPath(path);
        var kind = imageExtensions.Contains(Path.GetExtension(full).ToLowerInvariant())
            ? CameraDeviceKind.StillImage
            : CameraDeviceKind.VideoFile;
        var device = new CameraDevice(name ?? Path.GetFileName(full), full, kind, frontFacing, rotationAngle, verticallyMirrored);
        lock (gate)
        {
            virtualDevices.RemoveAll(d => d.Name == device.Name);
            virtualDevices.Add(device);
        }
        return device;
    }

    /// <summary>Removes every virtual device.</summary>
    public static void ClearVirtual()
    {
        lock (gate) virtualDevices.Clear();
    }

    /// <summary>Names of webcams that face away from the user (from the settings); all others count as front-facing.</summary>
    public static void SetBackFacing(IEnumerable<string> names)
    {
        lock (gate)
        {
            backFacing.Clear();
            backFacing.UnionWith(names);
        }
    }

    /// <summary>
    /// Makes the named device face away from the user: a virtual device is added again facing away, a webcam joins
    /// the back-facing names. Returns false when no device has that name.
    /// </summary>
    public static bool MarkBackFacing(string name)
    {
        var device = Find(name);
        if (device == null) return false;
        if (device.Kind == CameraDeviceKind.Webcam)
            lock (gate) backFacing.Add(device.Name);
        else
            AddVirtual(device.Source, device.Name, frontFacing: false, device.RotationAngle, device.VerticallyMirrored);
        return true;
    }

    private static IEnumerable<(string Node, int Number)> VideoNodes()
    {
        if (!Directory.Exists(DeviceFolder)) return [];
        return Directory.EnumerateFileSystemEntries(DeviceFolder, "video*")
            .Select(p => (Node: p, Match: VideoNodeName().Match(Path.GetFileName(p))))
            .Where(x => x.Match.Success)
            .Select(x => (x.Node, Number: int.Parse(x.Match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(x => x.Number)
            .ToList();
    }

    private static string? CardName(int number)
    {
        try
        {
            var file = Path.Combine(SysfsFolder, "video" + number, "name");
            if (!File.Exists(file)) return null;
            var name = File.ReadAllText(file).Trim();
            return name.Length == 0 ? null : name;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"^video(\d+)$")]
    private static partial Regex VideoNodeName();
}
