using Pivra.Core;
using Pivra.Engine.Diagnostics;

namespace Pivra.Capture;

/// <summary>
/// Reads the TV app's QR code from the camera frames while started: every frame one decode; a code that reads
/// "vetu:" followed by fields joined by "&amp;" is announced as <see cref="QRChecked"/> with its fields, after which
/// the scanner stops. Codes of other families are ignored and scanning goes on. Main thread only.
/// </summary>
public sealed class QRScaner
{
    /// <summary>The event type of the announcement; its one argument is the array of fields.</summary>
    public const string QRChecked = "QRChecked";

    /// <summary>The tag the TV app's codes start with, before the first colon.</summary>
    public const string Tag = "vetu";

    private readonly QrDecoder barcodeRender = new();
    private readonly Func<CamManager> cam;
    private readonly Func<Messenger> msg;
    private bool scanning;

    /// <summary>A scanner over the registry's camera service and event bus.</summary>
    public QRScaner() : this(static () => Context.Cam, static () => Context.Msg) { }

    /// <summary>A scanner over a given camera service and bus (tests).</summary>
    internal QRScaner(Func<CamManager> cam, Func<Messenger> msg)
    {
        this.cam = cam;
        this.msg = msg;
    }

    /// <summary>The fields of the last accepted code; empty before the first.</summary>
    public string[] parms { get; private set; } = [];

    /// <summary>True from <see cref="Start"/> until the first accepted code or <see cref="Stop"/>.</summary>
    public bool Scanning => scanning;

    /// <summary>Starts decoding every frame; a second start while scanning changes nothing.</summary>
    public void Start()
    {
        if (scanning) return;
        MonoManager.OnUpdate += OnUpdate;
        scanning = true;
    }

    /// <summary>Stops decoding; stopping a scanner that is not running changes nothing.</summary>
    public void Stop()
    {
        MonoManager.OnUpdate -= OnUpdate;
        scanning = false;
    }

    /// <summary>The per-frame scan: decode the current frame and announce the first code of the app's family.</summary>
    public void OnUpdate()
    {
        string? text;
        try
        {
            var source = cam();
            var pixels = source.Pixels;
            if (pixels.IsEmpty) return;
            text = barcodeRender.Decode(pixels, source.Width, source.Height);
        }
        catch (Exception e)
        {
            // One bad frame must not end the scan, nor the other per-frame calls after this one.
            Log.Error(CarryOn.Describe(e));
            return;
        }
        if (Fields(text) is not { } fields) return;
        parms = fields;
        try
        {
            msg().Broadcast(QRChecked, fields);
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>
    /// The fields of a code of the app's family: the text between the first and a second colon split at every
    /// "&amp;", empty fields kept. Null for an empty text, a text without a colon or with another tag.
    /// </summary>
    public static string[]? Fields(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(':');
        if (parts.Length < 2 || parts[0] != Tag) return null;
        return parts[1].Split('&');
    }
}
