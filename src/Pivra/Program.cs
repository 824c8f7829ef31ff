namespace Pivra; internal static class Program { private static int Main(string[] args) => new System.CommandLine.RootCommand { Capture.CameraCommand.Create() }.Parse(args).Invoke(); }
