using System.CommandLine;
using Pivra.Capture;

namespace Pivra;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Pivra: the camera of a TV dance game") { PoseCommand.Create() };
        root.Add(Net.TvCommand.Create());
        root.Add(Net.LinkCommand.Create());
        root.Add(CameraCommand.Create());
        return root.Parse(args).Invoke();
    }
}
