using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>A tip with a title and a line of explanation, up while the system's permission prompt is; closed by its opener.</summary>
public sealed class FloatingPanel : BasePanel
{
    private Text titleTxt = null!;
    private Text tipTxt = null!;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/FloatingPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.PopUp;

    /// <inheritdoc />
    public override void OnCreate()
    {
        titleTxt = Child<Text>("bg/txt_title");
        tipTxt = Child<Text>("bg/txt_tip");
    }

    /// <summary>Title and tip are the first two arguments; anything that is not a string shows as empty.</summary>
    public override void OnShow(object[] args)
    {
        titleTxt.Value = args.Length > 0 && args[0] is string title ? title : "";
        tipTxt.Value = args.Length > 1 && args[1] is string tip ? tip : "";
    }
}
