using System.Security.Cryptography;
using Pivra.TestServer;

// A download server on 127.0.0.1 for trying `pivra update` by hand: it serves a version file, an update log and a
// package (a given file, or random bytes made for the run and deleted at the end) with a certificate made for the run.
if (args.Contains("--help"))
{
    Console.WriteLine("pivra-test-server [--package FILE | --size MB] [--version N] [--log TEXT] [--port N] [--rate MB_PER_S] [--redirect URL]");
    Console.WriteLine("  Serves /constantURL/pivra/latest/{version.txt,updateLog.txt,pivra.apk} over HTTPS on 127.0.0.1 until Ctrl+C.");
    Console.WriteLine("  --redirect answers the package with a 302 to URL (a plain http one is what a client must refuse).");
    Console.WriteLine("  Defaults: 20 MB of random bytes, version 10100, port 8443, unpaced, no redirect.");
    return 0;
}
var (options, error) = ServerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"pivra-test-server: {error} (--help lists the options)");
    return 2;
}

string? made = null;
try
{
    string package;
    if (options.Package != null)
    {
        package = options.Package;
    }
    else
    {
        package = made = Path.Combine(Path.GetTempPath(), $"pivra-test-package-{Environment.ProcessId}.apk");
        // Scoped to this block, so the file is closed before it is hashed and served.
        using var file = File.Create(made);
        var block = new byte[1 << 20];
        // The last write is cut to what is left: 2.5 MB becomes two full blocks and then 524288
        // bytes.
        for (long left = options.SizeBytes; left > 0; left -= block.Length)
        {
            RandomNumberGenerator.Fill(block);
            file.Write(block, 0, (int)Math.Min(block.Length, left));
        }
    }

    var site = new UpdateSite(options.Version, options.Log, package, options.RateBytes, options.Redirect);
    HttpsTestServer started;
    try
    {
        started = HttpsTestServer.Start(site.Handle, port: options.Port);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"pivra-test-server: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
        return 1;
    }
    await using var server = started;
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
