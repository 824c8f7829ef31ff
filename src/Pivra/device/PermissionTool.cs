using Pivra.Engine.Platform;
using Pivra.Engine.Scene;

namespace Pivra.Device;

/// <summary>
/// The one place that asks whether the app may use the camera, the microphone, storage, the photo library and
/// notifications, asks the user for them, and opens the settings page. A static facade over one platform
/// implementation made at first use. Android answers arrive on a foreign thread and are queued here; a scene
/// object drains the queue every frame on the main thread. All operations except <see cref="OnMainThread"/> run
/// on the main thread.
/// </summary>
public static class PermissionTool
{
    /// <summary>The user allowed it.</summary>
    public const int GRANTED = 1;
    /// <summary>The user refused; the system may ask again.</summary>
    public const int DENIED = 2;
    /// <summary>The user refused for good; only the settings page can change it.</summary>
    public const int DENIED_DONOTASKAGAIN = 3;

    // Re-entrant (a monitor), because the drain holds it while queued actions run and those may queue more.
    private static readonly object callbackLock = new();
    private static readonly List<Action?> callbackList = [];
    private static IPlatformImpl? impl;
    private static PermissionToolMono? mono;
    private static HostProfile? pinnedHost;

    /// <summary>Gets the camera answer; set before <see cref="RequestCamera"/>, cleared once answered.</summary>
    public static Action<int>? OnCameraResult;
    /// <summary>Gets the microphone answer.</summary>
    public static Action<int>? OnMicrophoneResult;
    /// <summary>Gets the photo-library answer.</summary>
    public static Action<int>? OnPhotoLibraryResult;
    /// <summary>Gets the storage answer.</summary>
    public static Action<int>? OnStorageResult;
    /// <summary>Gets the notification answer.</summary>
    public static Action<int>? OnNotificationResult;
    /// <summary>Gets the answer of <see cref="HasNotification"/>.</summary>
    public static Action<bool>? OnHasNotificationResult;

    /// <summary>The platform implementation behind the facade, in the order of its operations.</summary>
    public interface IPlatformImpl
    {
        /// <summary>Asks for the camera.</summary>
        void RequestCamera();
        /// <summary>Asks for the microphone.</summary>
        void RequestMicrophone();
        /// <summary>Asks for the photo library.</summary>
        void RequestPhotoLibrary();
        /// <summary>Asks for storage.</summary>
        void RequestStorage();
        /// <summary>Whether the camera is allowed.</summary>
        bool HasCamera();
        /// <summary>Whether the microphone is allowed.</summary>
        bool HasMicrophone();
        /// <summary>Whether the photo library is allowed.</summary>
        bool HasPhotoLibrary();
        /// <summary>Whether storage is allowed.</summary>
        bool HasStorage();
        /// <summary>Opens the app's settings page.</summary>
        void OpenSetting();
        /// <summary>Asks for notifications.</summary>
        void RequestNotification();
        /// <summary>Tells through <see cref="OnHasNotificationResult"/> whether notifications are allowed.</summary>
        void HasNotification();
        /// <summary>Opens the app's notification settings.</summary>
        void OpenNotificationSetting();
    }

    /// <summary>Whether the camera may be used.</summary>
    public static bool HasCamera => Init().HasCamera();

    /// <summary>Whether storage may be used.</summary>
    public static bool HasStorage => Init().HasStorage();

    /// <summary>Whether the microphone may be used.</summary>
    public static bool HasMicrophone => Init().HasMicrophone();

    /// <summary>Whether the photo library may be used.</summary>
    public static bool HasPhotoLibrary => Init().HasPhotoLibrary();

    /// <summary>Asks for the camera; the answer goes to <see cref="OnCameraResult"/>.</summary>
    public static void RequestCamera() => Init().RequestCamera();

    /// <summary>Asks for storage; the answer goes to <see cref="OnStorageResult"/>.</summary>
    public static void RequestStorage() => Init().RequestStorage();

    /// <summary>Asks for the microphone; the answer goes to <see cref="OnMicrophoneResult"/>.</summary>
    public static void RequestMicrophone() => Init().RequestMicrophone();

    /// <summary>Asks for the photo library; the answer goes to <see cref="OnPhotoLibraryResult"/>.</summary>
    public static void RequestPhotoLibrary() => Init().RequestPhotoLibrary();

    /// <summary>Asks for notifications; the answer goes to <see cref="OnNotificationResult"/>.</summary>
    public static void RequestNotification() => Init().RequestNotification();

    /// <summary>Asks whether notifications are allowed; the answer goes to <see cref="OnHasNotificationResult"/>.</summary>
    public static void HasNotification() => Init().HasNotification();

    /// <summary>Opens the app's settings page (where a refusal for good can be undone).</summary>
    public static void OpenSetting() => Init().OpenSetting();

    /// <summary>Queues an action for the main thread's next drain; an empty action queues nothing. Any thread.</summary>
    public static void OnMainThread(Action? action)
    {
        if (action == null) return;
        lock (callbackLock) callbackList.Add(action);
    }

    /// <summary>Runs every queued action in order, including those queued meanwhile; called by the scene object each frame.</summary>
    internal static void Drain()
    {
        lock (callbackLock)
        {
            int ran = 0;
            try
            {
                // The count is read again each pass: an action queued during the drain runs in this drain.
                for (; ran < callbackList.Count; ran++) callbackList[ran]?.Invoke();
            }
            finally
            {
                // A failing action is dropped with those already run, so none runs twice.
                callbackList.RemoveRange(0, Math.Min(ran + 1, callbackList.Count));
            }
        }
    }

    /// <summary>
    /// Forgets the implementation and the queue; the next call makes an implementation for the given host, or for
    /// <see cref="Host.Current"/> when none is given (tests use their own host without changing the process's).
    /// </summary>
    internal static void Reset(HostProfile? host = null)
    {
        impl = null;
        pinnedHost = host;
        lock (callbackLock) callbackList.Clear();
    }

    private static IPlatformImpl Init()
    {
        // The scene object lives in the active scene; a new scene (a new host) gets its own.
        if (mono == null || mono.IsDestroyed || mono.SceneObject.Scene != Scene.Active)
        {
            mono = Scene.Active.FindComponent<PermissionToolMono>()
                ?? Scene.Active.Create("PermissionTool").AddComponent<PermissionToolMono>();
        }
        var host = pinnedHost ?? Host.Current;
        return impl ??= host.Kind switch
        {
            HostKind.Android => new PermissionToolAndroid(host.AndroidHost),
            HostKind.IPhone => new PermissionToolIOS(),
            _ => new PermissionToolDefault(),
        };
    }
}
