using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pivra.Net;

/// <summary>
/// The joints record: up to two people of 14 joints as (x, y) pixel positions in the detector's image.
/// For person i and joint k, x is at 28·i + 2·k and y right after it; people not found are 0.
/// </summary>
public sealed class SkeletonMsgInfo
{
    /// <summary>Entries of <see cref="pointsArray"/>: 2 people × 14 joints × 2.</summary>
    public const int PointCount = 56;

    /// <summary>Joints per person on the wire.</summary>
    public const int JointCount = 14;

    [ThreadStatic]
    private static StringBuilder? builder;

    /// <summary>Joint coordinates, 56 entries.</summary>
    public float[] pointsArray = new float[PointCount];
    /// <summary>Width of the detector's image.</summary>
    public int width = 360;
    /// <summary>Height of the detector's image.</summary>
    public int height = 640;
    /// <summary>The phone's orientation 0 to 3 when sent.</summary>
    public int rotation;
    /// <summary>People the detector reported; may exceed 2.</summary>
    public int num;

    /// <summary>The JSON text: keys in field order, no white space, floats in the wire's own form.</summary>
    public string ToJson()
    {
        var sb = TakeBuilder();
        WriteJson(sb);
        return sb.ToString();
    }

    /// <summary>The whole joints message: the keyword followed by the JSON text.</summary>
    public string ToMessage()
    {
        var sb = TakeBuilder();
        sb.Append(MsgHeader.Joints);
        WriteJson(sb);
        return sb.ToString();
    }

    /// <summary>Appends the JSON text to a builder.</summary>
    public void WriteJson(StringBuilder sb)
    {
        sb.Append("{\"pointsArray\":[");
        for (int i = 0; i < pointsArray.Length; i++)
        {
            if (i > 0) sb.Append(',');
            AppendFloat(sb, pointsArray[i]);
        }
        sb.Append("],\"width\":").Append(width)
          .Append(",\"height\":").Append(height)
          .Append(",\"rotation\":").Append(rotation)
          .Append(",\"num\":").Append(num)
          .Append('}');
    }

    /// <summary>
    /// Appends one float: 7 significant digits when they read back as the same value, else 9; ".0" when the
    /// text has neither a point nor an exponent; non-finite values as quoted strings.
    /// </summary>
    public static void AppendFloat(StringBuilder sb, float value)
    {
        if (float.IsNaN(value)) { sb.Append("\"NaN\""); return; }
        if (float.IsPositiveInfinity(value)) { sb.Append("\"Infinity\""); return; }
        if (float.IsNegativeInfinity(value)) { sb.Append("\"-Infinity\""); return; }

        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int length, "G7", CultureInfo.InvariantCulture);
        if (BitConverter.SingleToInt32Bits(float.Parse(text[..length], NumberStyles.Float, CultureInfo.InvariantCulture))
            != BitConverter.SingleToInt32Bits(value))
            value.TryFormat(text, out length, "G9", CultureInfo.InvariantCulture);
        var written = text[..length];
        sb.Append(written);
        if (written.IndexOfAny('.', 'E') < 0) sb.Append(".0");
    }

    /// <summary>The text of one float in the wire's form.</summary>
    public static string FormatFloat(float value)
    {
        var sb = new StringBuilder(16);
        AppendFloat(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a JSON text sent by a phone. False, with no record, when it is not an object of this shape;
    /// a short or long array is cut or padded to 56 entries, quoted non-finite values are read back.
    /// </summary>
    public static bool TryParse(string json, out SkeletonMsgInfo? info)
    {
        info = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("pointsArray", out var points) || points.ValueKind != JsonValueKind.Array)
                return false;
            var result = new SkeletonMsgInfo();
            int i = 0;
            foreach (var p in points.EnumerateArray())
            {
                if (i == PointCount) break;
                result.pointsArray[i++] = ReadFloat(p);
            }
            result.width = ReadInt(root, "width");
            result.height = ReadInt(root, "height");
            result.rotation = ReadInt(root, "rotation");
            result.num = ReadInt(root, "num");
            info = result;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static float ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String => float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => throw new FormatException("SkeletonMsgInfo.TryParse: a point is neither a number nor a quoted number"),
    };

    private static int ReadInt(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new FormatException($"SkeletonMsgInfo.TryParse: \"{key}\" is missing or not an integer");

    private static StringBuilder TakeBuilder()
    {
        var sb = builder ??= new StringBuilder(768);
        sb.Clear();
        return sb;
    }
}
