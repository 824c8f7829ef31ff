namespace Pivra.Device.Android;

/// <summary>The connectivity system service.</summary>
public interface IConnectivityManager
{
    /// <summary>getNetworkInfo for a network type such as <see cref="AndroidConstants.TypeWifi"/>; null when the phone has no such network.</summary>
    NetworkInfo? GetNetworkInfo(int networkType);
}
