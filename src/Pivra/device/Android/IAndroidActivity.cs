namespace Pivra.Device.Android;

/// <summary>The host activity of the app.</summary>
public interface IAndroidActivity
{
    /// <summary>The app's package name.</summary>
    string PackageName { get; }

    /// <summary>Activity.finish.</summary>
    void Finish();

    /// <summary>Activity.startActivity with an intent for the given action, e.g. <see cref="AndroidConstants.ActionWifiSettings"/>.</summary>
    void StartActivity(string intentAction);
}
