namespace Pivra.Device.Android;

/// <summary>The Android constants the app passes to the host.</summary>
public static class AndroidConstants
{
    /// <summary>ConnectivityManager.TYPE_WIFI.</summary>
    public const int TypeWifi = 1;

    /// <summary>Settings.ACTION_WIFI_SETTINGS.</summary>
    public const string ActionWifiSettings = "android.settings.WIFI_SETTINGS";

    /// <summary>The camera permission.</summary>
    public const string PermissionCamera = "android.permission.CAMERA";

    /// <summary>The microphone permission.</summary>
    public const string PermissionRecordAudio = "android.permission.RECORD_AUDIO";

    /// <summary>Writing to shared storage.</summary>
    public const string PermissionWriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Reading shared storage.</summary>
    public const string PermissionReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
}
