using System.Numerics;
using Pivra.Engine.Resources;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>
/// A pop-up list of TV apps by address with refresh and cancel buttons, filled from a
/// <see cref="ServerListPanelParam"/>. Every press runs its action and closes the list; the caller opens it again.
/// </summary>
public sealed class ServerListPanel : BasePanel
{
    private Button refestBtn = null!;
    private Button cancelBtn = null!;
    private RectTransform serverItemParent = null!;
    private readonly List<ServerItem> serverItemList = [];
    private Template? serverItemPrefab;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/ServerListPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.PopUp;

    /// <summary>The entries now built, in list order.</summary>
    public IReadOnlyList<ServerItem> Items => serverItemList;

    /// <inheritdoc />
    public override void OnCreate()
    {
        refestBtn = Child<Button>("btn_refesh");
        cancelBtn = Child<Button>("btn_cancel");
        serverItemParent = Child("sv_serverList/Viewport/Content").Transform;
    }

    /// <summary>Builds an entry per TV app of the builder in <c>args[0]</c> (anything else reads as an empty builder) and wires the buttons.</summary>
    public override void OnShow(object[] args)
    {
        serverItemPrefab = Resources.Load<Template>("Prefabs/Widgets/ServerItem");
        var param = args.Length > 0 && args[0] is ServerListPanelParam p ? p : new ServerListPanelParam();
        Wire(refestBtn, param.refeshOnClick);
        Wire(cancelBtn, param.cancelOnClick);

        foreach (var item in serverItemList) item.gameObject.Destroy();
        serverItemList.Clear();
        for (int i = 0; i < param.serverList.Count; i++)
        {
            var obj = serverItemPrefab.Instantiate(serverItemParent.SceneObject, gameObject.Scene);
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalEulerAngles = Vector3.Zero;
            obj.FindRequired("Text").GetComponent<Text>()!.Value = param.serverList[i].ip;
            int position = i;
            obj.GetComponent<Button>()!.OnClick.AddListener(() => OnServer(param, position));
            serverItemList.Add(new ServerItem { gameObject = obj });
        }
    }

    private void OnServer(ServerListPanelParam param, int position)
    {
        param.serverOnClick?.Invoke(position);
        panelManager.Destroy(this);
    }

    private void Wire(Button button, Action? onClick)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            onClick?.Invoke();
            panelManager.Destroy(this);
        });
    }
}
