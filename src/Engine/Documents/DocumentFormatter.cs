using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes a document's JSON the one way the content keeps it: two-space indents, keys in the order written, numbers
/// and strings exactly as written, and a value on one line when that line fits <see cref="LineWidth"/> columns; a
/// vector or any other array of plain numbers always stays on one line. The root object is always broken out.
/// Formatting formatted text gives the same text.
/// </summary>
public static class DocumentFormatter
{
    /// <summary>The widest line a value is put on one line for.</summary>
    public const int LineWidth = 120;

    private const string Indent = "  ";

    /// <summary>The formatted text (ending with a newline), or null with <paramref name="error"/> set when the
    /// text is not JSON.</summary>
    public static string? Format(string json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 128 });
            var sb = new StringBuilder(json.Length);
            WriteBroken(sb, doc.RootElement, 0);
            sb.Append('\n');
            return sb.ToString();
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The first line (1-based) where <paramref name="actual"/> differs from <paramref name="expected"/>, with
    /// both lines; null when they are the same text.</summary>
    public static (int line, string expected, string actual)? FirstDifference(string expected, string actual)
    {
        if (expected == actual) return null;
        var e = expected.Split('\n');
        var a = actual.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            var el = i < e.Length ? e[i] : "(end of file)";
            var al = i < a.Length ? a[i] : "(end of file)";
            if (el != al) return (i + 1, el, al);
        }
        return (Math.Max(e.Length, a.Length), "", "");
    }

    private static void Write(StringBuilder sb, JsonElement e, int depth, int used)
    {
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array) || IsNumberArray(e))
        {
            WriteInline(sb, e);
            return;
        }
        var inline = new StringBuilder();
        WriteInline(inline, e);
        if (used + inline.Length <= LineWidth) sb.Append(inline);
        else WriteBroken(sb, e, depth);
    }

    private static void WriteBroken(StringBuilder sb, JsonElement e, int depth)
    {
        var isObject = e.ValueKind == JsonValueKind.Object;
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array) || IsEmpty(e))
        {
            WriteInline(sb, e);
            return;
        }
        sb.Append(isObject ? '{' : '[').Append('\n');
        var inner = depth + 1;
        var pad = inner * Indent.Length;
        if (isObject)
        {
            var props = e.EnumerateObject().ToList();
            for (var i = 0; i < props.Count; i++)
            {
                var last = i == props.Count - 1;
                var key = Key(props[i].Name);
                AppendIndent(sb, inner).Append(key).Append(": ");
                Write(sb, props[i].Value, inner, pad + key.Length + 2 + (last ? 0 : 1));
                if (!last) sb.Append(',');
                sb.Append('\n');
            }
        }
        else
        {
            var items = e.EnumerateArray().ToList();
            for (var i = 0; i < items.Count; i++)
            {
                var last = i == items.Count - 1;
                AppendIndent(sb, inner);
                Write(sb, items[i], inner, pad + (last ? 0 : 1));
                if (!last) sb.Append(',');
                sb.Append('\n');
            }
        }
        AppendIndent(sb, depth).Append(isObject ? '}' : ']');
    }

    private static void WriteInline(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                var firstKey = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!firstKey) sb.Append(", ");
                    firstKey = false;
                    sb.Append(Key(p.Name)).Append(": ");
                    WriteInline(sb, p.Value);
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                var firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem) sb.Append(", ");
                    firstItem = false;
                    WriteInline(sb, item);
                }
                sb.Append(']');
                break;
            default:
                // Numbers and strings as written: "0.0" stays "0.0", an escape stays the escape it was.
                sb.Append(e.GetRawText());
                break;
        }
    }

    private static string Key(string name) => "\"" + JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";

    private static bool IsNumberArray(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) return false;
        foreach (var item in e.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Number) return false;
        return true;
    }

    private static bool IsEmpty(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() == 0 : !e.EnumerateObject().Any();

    private static StringBuilder AppendIndent(StringBuilder sb, int depth)
    {
        for (var i = 0; i < depth; i++) sb.Append(Indent);
        return sb;
    }
}
