namespace Pivra.Core;

/// <summary>Fixed texts shared by several screens.</summary>
public sealed class Const
{
    /// <summary>Settings key of the privacy-policy consent.</summary>
    public string PrivacyPolicyKey { get; } = "PrivacyPolicy";
}
