/*
 * Checks the device id, the application's folders and the quit request inside a temporary
 * environment. PlatformInfo keeps its settings in static members, so the constructor puts in a
 * machine-id file of its own and Dispose restores the saved values. Tests read the id through
 * FreshId, which resets it first so that changed settings take effect.
 */
using Pivra.Engine.Platform;

namespace Pivra.Engine.Tests.Platform;

public sealed class PlatformInfoTests : IDisposable
{
    private readonly TempEnvironment env = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the values from before
    /// the test replaced them.
    /// </summary>
    private readonly string[] savedFiles = PlatformInfo.MachineIdFiles;
    private readonly string savedName = PlatformInfo.AppName;
    private readonly string machineIdFile;

    public PlatformInfoTests()
    {
        machineIdFile = Path.Combine(env.Root, "machine-id");
        File.WriteAllText(machineIdFile, "0123456789abcdef0123456789abcdef\n");
        PlatformInfo.MachineIdFiles = [machineIdFile];
        PlatformInfo.ResetDeviceId();
    }

    public void Dispose()
    {
        PlatformInfo.MachineIdFiles = savedFiles;
        PlatformInfo.AppName = savedName;
        PlatformInfo.ResetDeviceId();
        env.Dispose();
    }

    private static string FreshId()
    {
        PlatformInfo.ResetDeviceId();
        return PlatformInfo.DeviceUniqueIdentifier;
    }

    [Fact]
    public void TheDeviceIdIsAStableHashOfTheMachineIdAndAppNameThatHidesTheRawId()
    {
        var id = FreshId();
        Assert.Equal(id, FreshId());
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.DoesNotContain("0123456789abcdef", id);
        // SHA-256 of "0123456789abcdef0123456789abcdef\nPivra"
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("0123456789abcdef0123456789abcdef\nPivra"u8)), id);

        // The name is part of the hashed text, so two applications on one machine get different
        // ids.
        PlatformInfo.AppName = "Other";
        Assert.NotEqual(id, FreshId());
    }

    [Fact]
    public void WithoutAMachineIdAKeptRandomIdServesAndStaysTheSame()
    {
        PlatformInfo.MachineIdFiles = [Path.Combine(env.Root, "absent")];
        var id = FreshId();
        // The reset between the two readings makes the second one depend on the kept file.
        Assert.Equal(id, FreshId());
        Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "device-id")));
        Assert.Matches("^[0-9a-f]{64}$", id);
    }

    [Fact]
    public void PathsFollowTheXdgVariablesAndIgnoreRelativeOnes()
    {
        Assert.Equal(Path.Combine(env.Root, "cache", "pivra"), AppPaths.TemporaryCachePath);
        Assert.Equal(Path.Combine(env.Root, "data", "pivra"), AppPaths.PersistentDataPath);
        // One variable is relative and the other unset; both must lead to the defaults under the
        // home folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
        Assert.Equal(Path.Combine(env.Root, "home", ".local", "share", "pivra"), AppPaths.PersistentDataPath);
        Assert.Equal(Path.Combine(env.Root, "home", ".cache", "pivra"), AppPaths.TemporaryCachePath);
        Assert.True(Directory.Exists(AppPaths.TemporaryCachePath));
    }

    [Fact]
    public void QuitAsksTheRunningHostToStop()
    {
        using var host = new Pivra.Engine.Hosting.HeadlessHost();
        // Quit is given no host and has to find the running one, so the host must exist before the
        // call.
        PlatformInfo.Quit(3);
        Assert.True(host.QuitRequested);
        Assert.Equal(3, host.ExitCode);
        Assert.Equal(HostKind.Other, PlatformInfo.Host);
        Assert.DoesNotContain('+', PlatformInfo.AppVersion);
    }
}
