using System.CommandLine;

namespace Pivra;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Pivra: the motion-sensing camera for the TV dance game");
        root.Add(Net.TvCommand.Create());
        root.Add(Net.LinkCommand.Create());
        return root.Parse(args).Invoke();
    }
}
