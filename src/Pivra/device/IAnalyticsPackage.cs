namespace Pivra.Device;

/// <summary>The analytics package of an iOS host. Main thread.</summary>
public interface IAnalyticsPackage
{
    /// <summary>Starts the package with the app key and the distribution channel's text.</summary>
    void Start(string appKey, string channel);

    /// <summary>Switches the package's own logging on or off.</summary>
    void SetLogEnabled(bool on);

    /// <summary>Switches encryption of the package's logs on or off.</summary>
    void SetEncryptEnabled(bool on);
}
