using Pivra.Core;

namespace Pivra.UI;

/// <summary>Builder of the privacy-policy consent page: what agreeing and declining do. Setters chain.</summary>
public sealed class PrivacyPolicyPanelParam
{
    /// <summary>Run when the user agrees, before the page closes.</summary>
    public Action? agreeOnClick;
    /// <summary>Run when the user declines (button or back key), before the page closes.</summary>
    public Action? disagreeOnClick;

    /// <summary>Sets the agree action.</summary>
    public PrivacyPolicyPanelParam SetAgreeButton(Action? onClick)
    {
        agreeOnClick = onClick;
        return this;
    }

    /// <summary>Sets the decline action.</summary>
    public PrivacyPolicyPanelParam SetDisagreeButton(Action? onClick)
    {
        disagreeOnClick = onClick;
        return this;
    }

    /// <summary>Opens a new consent page with this builder.</summary>
    public PrivacyPolicyPanel Show() => Context.Panel.Show<PrivacyPolicyPanel>(false, this);
}
