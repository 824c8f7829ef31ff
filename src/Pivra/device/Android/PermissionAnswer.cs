namespace Pivra.Device.Android;

/// <summary>How the simulated host answers a permission request.</summary>
public enum PermissionAnswer
{
    /// <summary>Code 1.</summary>
    Granted = 1,
    /// <summary>Code 2.</summary>
    Denied = 2,
    /// <summary>Code 3.</summary>
    DeniedForGood = 3,
    /// <summary>No answer ever comes.</summary>
    Never = 0,
}
