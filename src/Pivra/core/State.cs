namespace Pivra.Core;

/// <summary>Which part of the app is in front.</summary>
public enum State
{
    /// <summary>Nothing yet.</summary>
    None = 0,
    /// <summary>The main screen.</summary>
    Main = 1,
    /// <summary>The camera screen.</summary>
    Cam = 2,
    /// <summary>The camera preview.</summary>
    Preview = 3,
    /// <summary>The QR scan screen.</summary>
    QRScan = 4,
}
