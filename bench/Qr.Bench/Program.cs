using System.Diagnostics;
using System.Numerics;
using Pivra.Capture;
using Pivra.Net;
using Pivra.Tests.Capture;

var id = new TvIdentity();
var text = id.QrText("192.168.100.200", 20002);
var tex = QrTexture.Create(text, 8);
var subject = new Picture(tex.Width, tex.Height, tex.Pixels.ToArray());
var bg = Picture.Load(PhotoFrame.Background);
foreach (var (W, H) in new[] { (1080, 1920), (1280, 720) })
foreach (var withCode in new[] { true, false })
{
    var photo = PhotoFrame.Take(subject, bg, W, H, new PhotoFrame.Shot(withCode ? 400 : 0.001f, new Vector2(0.45f, 0.55f)));
    foreach (var scale in new[] { 1, 2, 3 })
    {
        var d = new QrDecoder { FixedScale = scale };
        var times = new List<double>();
        int ok = 0;
        for (int i = 0; i < 60; i++)
        {
            long t = Stopwatch.GetTimestamp();
            if (d.Decode(photo.Rgba, W, H) == text) ok++;
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        times.Sort();
        var prep = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            long t = Stopwatch.GetTimestamp();
            d.Prepare(photo.Rgba, W, H);
            prep.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        prep.Sort();
        Console.WriteLine($"{W}x{H} code={withCode} scale {scale}: median {times[30]:F2} ms p99 {times[59]:F2} read {ok}/60 luminance {prep[30]:F2}");
    }
}
