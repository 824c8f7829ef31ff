/*
 * Tests opening the recordings gallery on the desktop and on a simulated phone. XDG_VIDEOS_DIR
 * points into a temporary root for each test, and an injected opener records the paths it gets
 * instead of starting a program. The variable belongs to the whole process, so Dispose puts the
 * old value back, and the shared collection keeps this class from running beside the others in it.
 */
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;

namespace Pivra.Tests.Device;

/// <summary>The gallery button off the phone: the user's videos folder, handed to the desktop's opener.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class DesktopGalleryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pivra-videos-").FullName;
    private readonly string? oldVideos = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
    private readonly List<string> opened = [];

    /// <summary>
    /// The Videos folder is named but not created, so a test can tell whether the code under test
    /// made it.
    /// </summary>
    public DesktopGalleryTests() => Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", Path.Combine(root, "Videos"));

    public void Dispose()
    {
        // A null old value removes the variable again.
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", oldVideos);
        Directory.Delete(root, true);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "no desktop opener (xdg-open); recordings are in ")]
    public void TheGalleryButtonOpensPivraInTheVideosFolderMadeWhenMissing(bool hasOpener, string logged)
    {
        using var log = new LogCapture();
        var gallery = Path.Combine(root, "Videos", "Pivra");
        // The opener's result plays the desktop: false means nothing could show the folder.
        var utils = new Utils(HostProfile.Desktop, path => { opened.Add(path); return hasOpener; });

        var untold = utils.OpenPhotoLibrary();

        // Where nothing could show the folder, it is handed back for the screen to name.
        Assert.Equal(hasOpener ? null : gallery, untold);
        Assert.Equal(gallery, Utils.DesktopGallery);
        Assert.True(Directory.Exists(gallery));
        // The opener is tried once in both cases, even when it then reports failure.
        Assert.Equal([gallery], opened);
        if (logged.Length > 0) Assert.Contains(logged + gallery, log.All);
        else Assert.DoesNotContain(log.All, l => l.Contains("opener"));
    }

    [Fact]
    public void OnThePhoneTheGalleryIsThePlugInsAndNoDesktopFolderIsTouched()
    {
        var phone = new SimulatedAndroidHost();
        // This opener would succeed, so an empty list proves that it was not called.
        var utils = new Utils(HostProfile.Desktop with { Kind = HostKind.Android, Android = phone }, path => { opened.Add(path); return true; });

        Assert.Null(utils.OpenPhotoLibrary());

        Assert.Empty(opened);
        Assert.False(Directory.Exists(Path.Combine(root, "Videos")));
        Assert.Contains(phone.Calls, c => c.StartsWith("openPhotoLibrary", StringComparison.OrdinalIgnoreCase));
    }
}
