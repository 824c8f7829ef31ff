namespace Pivra.Net;

/// <summary>The keywords of the LAN protocol; a received text is classified by the one it begins with.</summary>
public static class MsgHeader
{
    /// <summary>Common prefix of every keyword; never sent alone.</summary>
    public const string Header = "ovamo.";
    /// <summary>Discovery reply, TV to phone.</summary>
    public const string SN = "ovamo.sn:";
    /// <summary>Discovery request, phone to TV, followed by the phone's listening port.</summary>
    public const string Port = "ovamo.port:";
    /// <summary>Joints message, phone to TV, followed by the JSON body.</summary>
    public const string Joints = "ovamo.joints";
    /// <summary>Defined by the TV app; not used here.</summary>
    public const string PlayerInfo = "ovamo.playerInfo";
    /// <summary>Defined by the TV app; not used here.</summary>
    public const string Calorie = "ovamo.calorie";
    /// <summary>Heartbeat request, phone to TV.</summary>
    public const string HeartBeatSearcher = "ovamo.heartBeatSearcher";
    /// <summary>Heartbeat reply, TV to phone.</summary>
    public const string HeartBeatProvider = "ovamo.heartBeatProvider";
    /// <summary>Defined by the TV app; not used here.</summary>
    public const string EnterGame = "ovamo.enterGame";
    /// <summary>Defined by the TV app; not used here.</summary>
    public const string ExitGame = "ovamo.exitGame";
    /// <summary>Defined by the TV app; not used here.</summary>
    public const string StrengthenEffect = "ovamo.strengthenEffect";
    /// <summary>Stop signal the phone sends to its own listening port.</summary>
    public const string Quit = "ovamo.quit";

    /// <summary>TCP heartbeat, phone to TV.</summary>
    public const string TcpPhone = "Phone";
    /// <summary>TCP reply, TV to phone.</summary>
    public const string TcpTV = "TV";
}
