namespace Pivra.Net;

/// <summary>
/// The diagnostic stages a phone transport walks through with its TV, each -1 off, 0 armed, 1 sent, 2 answered:
/// connecting (a heartbeat out, the TV's reply back) and then message flow. Each step writes one line
/// ("udp proc connect 1", "tcp proc msg 2", ...). Read and moved on from the transport's threads.
/// </summary>
internal sealed class LinkStages(string transport, Action<string> log)
{
    private volatile int connect = -1;
    private volatile int msg = -1;

    /// <summary>The connecting stage.</summary>
    public int Connect => connect;

    /// <summary>The message-flow stage.</summary>
    public int Msg => msg;

    /// <summary>Arms the connecting stage (a connect began).</summary>
    public void ArmConnect() => connect = 0;

    /// <summary>Arms the message-flow stage.</summary>
    public void ArmMsg() => msg = 0;

    /// <summary>One message went out: a heartbeat moves connecting on, a heartbeat or joints the message flow.</summary>
    public void Sent(bool heartBeat, bool joints)
    {
        if (connect == 0 && heartBeat)
        {
            connect = 1;
            log(transport + " proc connect 1");
        }
        if (msg == 0 && (heartBeat || joints))
        {
            msg = 1;
            log(transport + " proc msg 1");
        }
    }

    /// <summary>The TV replied: that answers connecting first (and arms the message flow), then the message flow.</summary>
    public void Answered()
    {
        if (connect == 1)
        {
            connect = 2;
            log(transport + " proc connect 2");
            msg = 0;
        }
        else if (msg == 1)
        {
            msg = 2;
            log(transport + " proc msg 2");
        }
    }
}
