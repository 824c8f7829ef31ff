/*
 * Checks how permission requests are answered on the desktop, on iOS and on a simulated Android
 * phone. PermissionTool is static: Reset picks the host, and the callback fields hold whoever
 * listens. Android answers to camera, microphone and storage requests come from another thread and
 * wait in a queue that a scene object drains on the main thread at the next frame, so these tests
 * request, wait for the phone, then step the loop. Other answers come during the call itself.
 */
using Pivra.Engine.Platform;
using Pivra.Device;
using Pivra.Device.Android;

namespace Pivra.Tests.Capture;

[Collection(MainThreadCollection.Name)]
public sealed class PermissionToolTests : IDisposable
{
    private static readonly TimeSpan answerWait = TimeSpan.FromSeconds(5);
    private readonly CaptureLoop loop = new();
    private readonly SimulatedAndroidHost phone = new();

    /// <summary>
    /// The loop field is created before this body runs, so its scene already exists when the static
    /// state is cleared.
    /// </summary>
    public PermissionToolTests() => PermissionTool.Reset();

    public void Dispose()
    {
        // The callbacks are static fields, so one left set would still be called by requests in
        // later tests, with lists that belong to this one.
        PermissionTool.OnCameraResult = null;
        PermissionTool.OnMicrophoneResult = null;
        PermissionTool.OnStorageResult = null;
        PermissionTool.OnPhotoLibraryResult = null;
        PermissionTool.OnNotificationResult = null;
        PermissionTool.OnHasNotificationResult = null;
        PermissionTool.Reset();
        loop.Dispose();
    }

    [Fact]
    public void OffThePhoneEverythingIsAllowedAndAnsweredAtOnce()
    {
        var answers = new List<string>();
        PermissionTool.OnCameraResult = c => answers.Add("camera " + c);
        PermissionTool.OnMicrophoneResult = c => answers.Add("microphone " + c);
        PermissionTool.OnHasNotificationResult = b => answers.Add("notification " + b);

        PermissionTool.RequestCamera();
        PermissionTool.RequestMicrophone();
        PermissionTool.HasNotification();

        // No frame is stepped before this check, so the answers must have come inside the
        // requests, in call order.
        Assert.Equal(["camera 1", "microphone 1", "notification True"], answers);
        Assert.True(PermissionTool.HasCamera && PermissionTool.HasMicrophone && PermissionTool.HasStorage && PermissionTool.HasPhotoLibrary);
        // Three calls share one scene object; a second one would make Single fail.
        Assert.Single(loop.Host.Scene.Roots, o => o.Name == "PermissionTool");
    }

    [Fact]
    public void OnIOSOnlyTheStorageRequestAnswers()
    {
        PermissionTool.Reset(HostProfile.Desktop with { Kind = HostKind.IPhone });
        var answers = new List<int>();
        PermissionTool.OnCameraResult = answers.Add;
        // The added 10 tells the two callbacks apart: a storage answer of 1 is recorded as 11,
        // while a camera answer would appear as a bare 1.
        PermissionTool.OnStorageResult = c => answers.Add(10 + c);

        PermissionTool.RequestCamera();
        PermissionTool.RequestStorage();
        loop.Step(2);

        Assert.Equal([11], answers);
        Assert.True(PermissionTool.HasCamera);
    }

    [Theory]
    [InlineData("camera", PermissionAnswer.Granted, "cam permission True")]
    [InlineData("camera", PermissionAnswer.Denied, "cam permission False")]
    [InlineData("camera", PermissionAnswer.DeniedForGood, "cam permission False")]
    [InlineData("microphone", PermissionAnswer.Granted, "microphone permission True")]
    [InlineData("microphone", PermissionAnswer.Denied, "microphone permission False")]
    [InlineData("storage", PermissionAnswer.Granted, "storage permission True")]
    [InlineData("storage", PermissionAnswer.DeniedForGood, "storage permission False")]
    public void AnAndroidAnswerFromTheForeignThreadArrivesOnTheMainThreadAtTheNextFrame(string kind, PermissionAnswer answer, string line)
    {
        UsePhone();
        int mainThread = Environment.CurrentManagedThreadId;
        var got = new List<(int Code, int Thread)>();
        // Recording the thread along with the code shows where the callback ran, not just that it
        // ran.
        Action<int> record = c => got.Add((c, Environment.CurrentManagedThreadId));
        Func<bool> has;
        switch (kind)
        {
            case "camera":
                phone.CameraAnswer = answer;
                PermissionTool.OnCameraResult = record;
                PermissionTool.RequestCamera();
                // Kept as a delegate so that the permission is read after the answer has been
                // delivered, not at the time of the request.
                has = () => PermissionTool.HasCamera;
                break;
            case "microphone":
                phone.MicrophoneAnswer = answer;
                PermissionTool.OnMicrophoneResult = record;
                PermissionTool.RequestMicrophone();
                has = () => PermissionTool.HasMicrophone;
                break;
            default:
                phone.StorageAnswer = answer;
                PermissionTool.OnStorageResult = record;
                PermissionTool.RequestStorage();
                has = () => PermissionTool.HasStorage;
                break;
        }

        Assert.True(phone.WaitForAnswers(answerWait));
        // The phone has answered by now, yet nothing may reach the callback until a frame is
        // stepped. A callback run straight from the phone's thread would show up here.
        Assert.Empty(got);
        loop.Step();

        // The callback gets the numeric value of the answer, so Denied and DeniedForGood stay
        // distinct there although both write the same "False" line.
        Assert.Equal([((int)answer, mainThread)], got);
        Assert.Contains(line, loop.Lines);
        Assert.Equal(answer == PermissionAnswer.Granted, has());
    }

    [Fact]
    public void AnAnswerThatNeverComesLeavesTheCallerWaiting()
    {
        UsePhone();
        phone.CameraAnswer = PermissionAnswer.Never;
        var got = new List<int>();
        PermissionTool.OnCameraResult = got.Add;

        PermissionTool.RequestCamera();
        // The wait also succeeds when the phone is set to give no answer, so the empty list below
        // is not just an answer still on its way.
        Assert.True(phone.WaitForAnswers(answerWait));
        loop.Step(3);

        Assert.Empty(got);
        Assert.False(PermissionTool.HasCamera);
        Assert.Contains("RequestCamera", phone.Calls);
    }

    [Fact]
    public void TwoRequestsGiveTwoAnswersToWhateverTheFieldHoldsAtDelivery()
    {
        UsePhone();
        var first = new List<int>();
        var second = new List<int>();
        PermissionTool.OnCameraResult = first.Add;

        PermissionTool.RequestCamera();
        PermissionTool.RequestCamera();
        // The field is swapped after both requests but before the frame that delivers them. The
        // callback is looked up at delivery, so both answers go to second and first stays empty.
        PermissionTool.OnCameraResult = second.Add;
        Assert.True(phone.WaitForAnswers(answerWait));
        loop.Step();

        Assert.Empty(first);
        Assert.Equal([1, 1], second);
        Assert.Equal(2, loop.Lines.Count(l => l == "cam permission True"));
    }

    [Fact]
    public void AnAnswerWithNoCallbackSetStillWritesItsLine()
    {
        UsePhone();

        // OnMicrophoneResult is null here, so delivery has to skip the callback and still write
        // the log line.
        PermissionTool.RequestMicrophone();
        Assert.True(phone.WaitForAnswers(answerWait));
        loop.Step();

        Assert.Contains("microphone permission True", loop.Lines);
    }

    [Fact]
    public void StorageNeedsBothReadAndWrite()
    {
        UsePhone();
        phone.SetPermission(AndroidConstants.PermissionReadExternalStorage, true);
        // Read access alone is not enough; the result turns true only once write access is granted
        // too.
        Assert.False(PermissionTool.HasStorage);

        phone.SetPermission(AndroidConstants.PermissionWriteExternalStorage, true);
        Assert.True(PermissionTool.HasStorage);
    }

    [Fact]
    public void AndroidAnswersThePhotoLibraryAndNotificationsOnTheCallingThread()
    {
        UsePhone();
        phone.NotificationEnabled = false;
        var got = new List<string>();
        PermissionTool.OnPhotoLibraryResult = c => got.Add("photo " + c);
        PermissionTool.OnHasNotificationResult = b => got.Add("notify " + b);

        PermissionTool.RequestPhotoLibrary();
        PermissionTool.HasNotification();
        PermissionTool.OpenSetting();

        // No loop step comes before this check: unlike camera answers, these do not pass through
        // the queue. The notification answer follows the phone's switch, turned off above.
        Assert.Equal(["photo 1", "notify False"], got);
        Assert.Contains("OpenSetting", phone.Calls);
    }

    [Fact]
    public void AnActionQueuedDuringTheDrainRunsInThatDrain()
    {
        var order = new List<string>();
        PermissionTool.RequestCamera();   // makes the scene object
        PermissionTool.OnMainThread(() =>
        {
            order.Add("first");
            PermissionTool.OnMainThread(() => order.Add("queued during the drain"));
        });

        // One step has to run both actions, so the drain goes on until the queue is empty rather
        // than stopping at the count it began with.
        loop.Step();

        Assert.Equal(["first", "queued during the drain"], order);
    }

    [Fact]
    public void AFailingActionIsDroppedAndTheRestRunOnTheNextFrame()
    {
        var order = new List<string>();
        PermissionTool.RequestCamera();
        PermissionTool.OnMainThread(() => order.Add("a"));
        PermissionTool.OnMainThread(() => throw new InvalidOperationException("broken answer"));
        PermissionTool.OnMainThread(() => order.Add("c"));

        // The failing action ends the first frame's drain, so c needs the second step. The result
        // also shows that a is not run again.
        loop.Step();
        loop.Step();

        Assert.Equal(["a", "c"], order);
        // The exception is not lost: its message begins an error entry in the log.
        Assert.Contains(loop.ExpectErrors(), e => e.StartsWith("broken answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Call this before any request, as it replaces the host chosen in the constructor. The with
    /// expression copies the desktop profile, leaving the shared one unchanged.
    /// </summary>
    private void UsePhone() => PermissionTool.Reset(HostProfile.Desktop with { Kind = HostKind.Android, Android = phone });
}
