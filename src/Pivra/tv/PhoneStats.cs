using Pivra.Net;

namespace Pivra.Tv;

/// <summary>What the TV receiver knows of one phone: its texts, their rate and its last joints.</summary>
public sealed class PhoneStats(string ip, NetProtType transport)
{
    private readonly Queue<double> recent = new();

    /// <summary>The phone's address.</summary>
    public string Ip { get; } = ip;

    /// <summary>The transport it speaks on.</summary>
    public NetProtType Transport { get; } = transport;

    /// <summary>Texts received.</summary>
    public long Texts { get; private set; }

    /// <summary>Joints messages received (on TCP, every keyword in a read counts).</summary>
    public long Joints { get; private set; }

    /// <summary>Joints texts that did not read as a record.</summary>
    public long BadJoints { get; private set; }

    /// <summary>The last joints record that read well.</summary>
    public SkeletonMsgInfo? LastJoints { get; private set; }

    /// <summary>Texts received in the last second (by <see cref="Record"/>'s clock).</summary>
    public int Rate => recent.Count;

    /// <summary>Counts one received text at a time in seconds.</summary>
    public void Record(string text, double now)
    {
        Texts++;
        recent.Enqueue(now);
        Trim(now);
        int at = text.IndexOf(MsgHeader.Joints, StringComparison.Ordinal);
        if (at < 0) return;
        for (int i = at; i >= 0; i = text.IndexOf(MsgHeader.Joints, i + MsgHeader.Joints.Length, StringComparison.Ordinal)) Joints++;
        if (at == 0 && SkeletonMsgInfo.TryParse(text[MsgHeader.Joints.Length..], out var info)) LastJoints = info;
        else BadJoints++;
    }

    /// <summary>Forgets texts older than a second.</summary>
    public void Trim(double now)
    {
        while (recent.Count > 0 && now - recent.Peek() > 1.0) recent.Dequeue();
    }
}
