using Pivra.Engine.Settings;

namespace Pivra.Update;

/// <summary>
/// The update keys of the app's build settings: the download server's base address and the pinned server key
/// (overridden from the environment by PIVRA_UPDATE_SERVER and PIVRA_UPDATE_PUB_KEY, like every setting).
/// </summary>
public static class UpdateSettings
{
    /// <summary>Key of the download server's base address.</summary>
    public const string ServerKey = "update.server";

    /// <summary>Key of the pinned server key: the RSA public key in DER form, as hexadecimal digits.</summary>
    public const string PubKeyKey = "update.pub_key";

    /// <summary>The server's base address from the settings (empty when unset).</summary>
    public static string Server(BuildSettings settings) => settings.GetString(ServerKey).Trim();

    /// <summary>The pinned key from the settings (empty when unset, which refuses every server).</summary>
    public static string PubKey(BuildSettings settings) => settings.GetString(PubKeyKey).Trim();

    /// <summary>True for an absolute https:// address: only there does the pinned key take effect.</summary>
    public static bool IsHttps(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;
}
