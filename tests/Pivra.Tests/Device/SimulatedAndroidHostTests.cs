/*
 * Scripts the simulated phone's answers to permission requests, sends a request with a recording
 * callback and waits until the phone has answered. Codes, thread ids and the permissions held
 * afterwards are then compared. A last test covers the mapping of Android storage paths to a local
 * folder.
 */
using System.Collections.Concurrent;
using Pivra.Device.Android;

namespace Pivra.Tests.Device;

/// <summary>The simulated phone's permission plug-in: scripted answers, once, on a thread of its own.</summary>
public sealed class SimulatedAndroidHostTests
{
    private sealed class Answers : IPermissionCallback
    {
        /// <summary>
        /// Filled on the answering thread and read on the test's, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<(int Code, int Thread)> Got { get; } = new();

        public void OnResult(int code) => Got.Enqueue((code, Environment.CurrentManagedThreadId));
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, 1)]
    [InlineData(PermissionAnswer.Denied, 2)]
    [InlineData(PermissionAnswer.DeniedForGood, 3)]
    public void A_request_is_answered_once_on_another_thread(PermissionAnswer answer, int code)
    {
        var phone = new SimulatedAndroidHost { CameraAnswer = answer, AnswerDelay = TimeSpan.Zero };
        var answers = new Answers();
        phone.PermissionTool.RequestCamera(phone.CurrentActivity, answers);
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(5)));

        var (got, thread) = Assert.Single(answers.Got);
        Assert.Equal(code, got);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // Only code 1 grants the permission; both kinds of denial leave it unset.
        Assert.Equal(code == 1, phone.HasUserAuthorizedPermission(AndroidConstants.PermissionCamera));
    }

    [Fact]
    public void A_request_scripted_never_is_not_answered()
    {
        var phone = new SimulatedAndroidHost { MicrophoneAnswer = PermissionAnswer.Never };
        var answers = new Answers();
        phone.PermissionTool.RequestMicrophone(phone.CurrentActivity, answers);
        // True here means that nothing is pending: a request scripted Never is not waited for. The
        // short sleep then gives a stray answer time to show up.
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(1)));
        Thread.Sleep(50);
        Assert.Empty(answers.Got);
        Assert.Equal(["RequestMicrophone"], phone.Calls);
    }

    [Fact]
    public void A_granted_storage_request_grants_both_reading_and_writing()
    {
        var phone = new SimulatedAndroidHost { AnswerDelay = TimeSpan.Zero };
        // Reading is granted beforehand and writing is not, so the later change in writing must
        // come from the storage request.
        phone.SetPermission(AndroidConstants.PermissionReadExternalStorage, true);
        Assert.False(phone.HasUserAuthorizedPermission(AndroidConstants.PermissionWriteExternalStorage));

        phone.PermissionTool.RequestStorage(phone.CurrentActivity, new Answers());
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(5)));
        Assert.True(phone.HasUserAuthorizedPermission(AndroidConstants.PermissionWriteExternalStorage));
        Assert.True(phone.HasUserAuthorizedPermission(AndroidConstants.PermissionReadExternalStorage));
    }

    [Fact]
    public void Android_storage_paths_map_under_the_storage_folder_and_cannot_leave_it()
    {
        var phone = new SimulatedAndroidHost { StorageRoot = "/tmp/pivra-sim" };
        Assert.Equal("/tmp/pivra-sim/storage/emulated/0/DCIM/Camera/Pivra/a.mp4",
            phone.MapStoragePath("/storage/emulated/0/DCIM/Camera/Pivra/a.mp4"));
        // Joined to the root, this path would resolve to /tmp/etc/passwd, outside /tmp/pivra-sim,
        // so it is refused with an exception instead of being mapped.
        Assert.Throws<ArgumentException>(() => phone.MapStoragePath("/storage/../../etc/passwd"));
    }
}
