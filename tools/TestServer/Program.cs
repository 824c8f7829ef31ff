using System.Security.Cryptography;
using Pivra.TestServer;

// A download server on 127.0.0.1 for trying `pivra update` by hand: it serves a version file, an update log and a
// package (a given file, or random bytes made for the run and deleted at the end) with a certificate made for the run.
var options = new Dictionary<string, string>();
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
if (args.Contains("--help") || args.Length % 2 != 0)
{
    Console.WriteLine("pivra-test-server [--package FILE | --size MB] [--version N] [--log TEXT] [--port N]");
    Console.WriteLine("  Serves /constantURL/pivra/latest/{version.txt,updateLog.txt,pivra.apk} over HTTPS on 127.0.0.1 until Ctrl+C.");
    return args.Contains("--help") ? 0 : 1;
}

string? made = null;
string package;
if (options.TryGetValue("package", out var given))
{
    package = Path.GetFullPath(given);
}
else
{
    long size = (long)(double.Parse(options.GetValueOrDefault("size", "20"), System.Globalization.CultureInfo.InvariantCulture) * 1024 * 1024);
    package = made = Path.Combine(Path.GetTempPath(), $"pivra-test-package-{Environment.ProcessId}.apk");
    using var file = File.Create(made);
    var block = new byte[1 << 20];
    for (long left = size; left > 0; left -= block.Length)
    {
        RandomNumberGenerator.Fill(block);
        file.Write(block, 0, (int)Math.Min(block.Length, left));
    }
}

try
{
    var site = new UpdateSite(options.GetValueOrDefault("version", "2"), options.GetValueOrDefault("log", "1. 新版本\n2. Faster detection\n"), package);
    await using var server = HttpsTestServer.Start(site.Handle, port: int.Parse(options.GetValueOrDefault("port", "0")));
    string sha;
    using (var stream = File.OpenRead(package)) sha = Convert.ToHexStringLower(SHA256.HashData(stream));
    Console.WriteLine($"server  {server.BaseAddress}");
    Console.WriteLine($"pub_key {server.PublicKeyHex}");
    Console.WriteLine($"package {package} {new FileInfo(package).Length} bytes sha256 {sha}");
    Console.WriteLine($"try:    PIVRA_UPDATE_PUB_KEY={server.PublicKeyHex} ./pivra update --headless --server {server.BaseAddress}");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    await stop.Task;
    return 0;
}
finally
{
    if (made != null) File.Delete(made);
}
