namespace Pivra.Tests;

/// <summary>What /proc says of a process, for the waits on a child's end.</summary>
internal static class Processes
{
    /// <summary>True when no process of that id exists any more (a zombie waiting to be reaped still counts).</summary>
    public static bool IsGone(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return true;
        try
        {
            var text = File.ReadAllText(stat);
            // The state follows the parenthesised command name; a dead one is "X".
            return text[(text.LastIndexOf(')') + 2)..].StartsWith('X');
        }
        catch (IOException)
        {
            return true;
        }
    }
}
