using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velmora.Services;

/// <summary>Reading and writing the services' small JSON files: comments and trailing commas allowed, names
/// matched without regard to case, enums by name. Nothing here throws.</summary>
internal static class ServiceJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A larger settings file is not read: the services' files hold a few dozen values.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The object in a file: null when the file is absent (quietly), empty, not a regular file, larger than
    /// <see cref="MaxFileBytes"/>, or not a JSON object (logged as an error naming the file).</summary>
    public static JsonObject? ReadObject(string path, string what)
    {
        string? text;
        try
        {
            text = StoredFile.ReadAllText(path, MaxFileBytes);
            if (text is null) return null;
        }
        catch (Exception ex)
        {
            Log.Error($"{what}: cannot read '{Path.GetFileName(path)}' ({ex.Message}).");
            return null;
        }
        return ParseObject(text, $"{what} '{Path.GetFileName(path)}'");
    }

    public static JsonObject? ParseObject(string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var node = JsonNode.Parse(text, null, DocumentOptions);
            if (node is JsonObject obj) return obj;
            Log.Error($"{what} is not a JSON object; it is ignored.");
        }
        catch (JsonException ex)
        {
            // The message names the line and position, never the values.
            Log.Error($"{what} is not valid JSON (line {ex.LineNumber + 1}); it is ignored.");
        }
        return null;
    }

    /// <summary>Copies every member of <paramref name="over"/> onto <paramref name="into"/>; objects merge member by member.</summary>
    public static void Merge(JsonObject into, JsonObject over)
    {
        foreach (var (key, value) in over)
        {
            var existingKey = into.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (existingKey is not null && into[existingKey] is JsonObject a && value is JsonObject b)
            {
                Merge(a, b);
                continue;
            }
            if (existingKey is not null) into.Remove(existingKey);
            into[key] = value?.DeepClone();
        }
    }

    /// <summary>Builds <typeparamref name="T"/> from a JSON object; null (logged) when the members do not fit.</summary>
    public static T? Bind<T>(JsonObject obj, string what) where T : class
    {
        try { return obj.Deserialize<T>(Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            var where = ex is JsonException je && je.Path is { Length: > 0 } p ? $" at {p}" : "";
            Log.Error($"{what} has a value of the wrong kind{where}; the defaults are used.");
            return null;
        }
    }

    /// <summary>
    /// Builds <typeparamref name="T"/> from a JSON object, leaving out each member whose value is of the wrong kind
    /// (logged by its path; it keeps its default) instead of giving up on the whole object. Null only when the
    /// object can't be bound even so.
    /// </summary>
    public static T? BindEachMember<T>(JsonObject obj, string what) where T : class
    {
        var copy = (JsonObject)obj.DeepClone();
        for (var dropped = 0; dropped <= MaxDroppedMembers; dropped++)
        {
            try { return copy.Deserialize<T>(Options); }
            catch (JsonException ex) when (ex.Path is { Length: > 1 } path && Remove(copy, path))
            {
                Log.Error($"{what} has a value of the wrong kind at {path}; it takes its default.");
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Error($"{what} can't be read; the defaults are used.");
                return null;
            }
        }
        Log.Error($"{what} has more than {MaxDroppedMembers} values of the wrong kind; the defaults are used.");
        return null;
    }

    private const int MaxDroppedMembers = 32;

    /// <summary>Removes the member at a simple path such as "$.mediation.banner.fillRate" (names matched without case).</summary>
    private static bool Remove(JsonObject root, string path)
    {
        if (!path.StartsWith("$.", StringComparison.Ordinal) || path.Contains('[')) return false;
        var names = path[2..].Split('.');
        var node = root;
        for (var i = 0; i < names.Length; i++)
        {
            var key = node.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, names[i], StringComparison.OrdinalIgnoreCase));
            if (key is null) return false;
            if (i == names.Length - 1) return node.Remove(key);
            if (node[key] is not JsonObject inner) return false;
            node = inner;
        }
        return false;
    }

    /// <summary>Writes a file through a temporary file and a rename, so that a crash never leaves half a file.</summary>
    public static bool WriteAtomically(string path, string text, string what)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            using (var stream = StoredFile.CreateNew(temp))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"{what}: cannot write '{Path.GetFileName(path)}' ({ex.Message}).");
            return false;
        }
    }
}
