using Pivra.Core;
using Pivra.Net;

namespace Pivra.UI;

/// <summary>Builder of the TV list's entries and actions; setters chain, <see cref="Show"/> opens a new list.</summary>
public sealed class ServerListPanelParam
{
    /// <summary>The TV apps to list, in order.</summary>
    public List<UDPServer> serverList = [];
    /// <summary>Run when the refresh button is pressed, before the list closes.</summary>
    public Action? refeshOnClick;
    /// <summary>Run when the cancel button is pressed, before the list closes.</summary>
    public Action? cancelOnClick;
    /// <summary>Run with the entry's position in <see cref="serverList"/> when an entry is pressed, before the list closes.</summary>
    public Action<int>? serverOnClick;

    /// <summary>Sets the refresh action.</summary>
    public ServerListPanelParam SetRefeshButtonOnClick(Action? onClick)
    {
        refeshOnClick = onClick;
        return this;
    }

    /// <summary>Sets the cancel action.</summary>
    public ServerListPanelParam SetCancelButtonOnClick(Action? onClick)
    {
        cancelOnClick = onClick;
        return this;
    }

    /// <summary>Sets the entry action.</summary>
    public ServerListPanelParam SetServerItemOnClick(Action<int>? onClick)
    {
        serverOnClick = onClick;
        return this;
    }

    /// <summary>Sets the TV apps to list.</summary>
    public ServerListPanelParam SetServerList(List<UDPServer> list)
    {
        serverList = list;
        return this;
    }

    /// <summary>Opens a new list with this builder.</summary>
    public void Show() => Context.Panel.Show<ServerListPanel>(false, this);
}
