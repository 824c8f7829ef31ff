/*
 * Looks up the page's nodes once in OnCreate and switches the searching node on at each show; it
 * handles no button or key itself, so closing is left to other code through the panel manager.
 */
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>A full-screen "searching for the TV" page.</summary>
public sealed class ConnectPanel : BasePanel
{
    private SceneObject connecting = null!;
    private Image connectingImg = null!;
    private Image bgImg = null!;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/ConnectPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <summary>The searching picture.</summary>
    public Image ConnectingImage => connectingImg;

    /// <summary>The page's background.</summary>
    public Image Background => bgImg;

    /// <inheritdoc />
    public override void OnCreate()
    {
        // Child throws KeyNotFoundException on a missing node or component, so these paths must
        // match the template.
        connecting = Child("searching");
        connectingImg = Child<Image>("searching/Image");
        bgImg = Child<Image>("bg");
    }

    /// <inheritdoc />
    public override void OnShow(object[] args) => connecting.SetActive(true);
}
