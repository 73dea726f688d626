using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Art;

/// <summary>9-slice border in pixels, measured inwards from each edge of the sprite.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0f && Bottom == 0f && Right == 0f && Top == 0f;
}

/// <summary>
/// Per-sprite import settings, read from a sidecar JSON file beside the SVG named after the whole file name
/// plus ".json": <c>car.svg</c> → <c>car.svg.json</c>. Every field is optional:
/// <code>
/// { "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "border": [0, 0, 0, 0] }
/// </code>
/// <c>pivot</c> is [x, y] as fractions of the sprite's width and height (0..1, [0.5, 0.5] is the centre);
/// <c>border</c> is [left, bottom, right, top] in pixels for 9-slicing.
/// A missing sidecar means defaults; an unreadable one is logged and defaults are used.
/// </summary>
public sealed record SpriteMeta
{
    public const float DefaultPixelsPerUnit = 100f;

    public float PixelsPerUnit { get; init; } = DefaultPixelsPerUnit;
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public SpriteBorder Border { get; init; }

    public static SpriteMeta Default { get; } = new();

    public static string SidecarPathFor(string svgPath) => svgPath + ".json";

    /// <summary>Reads the sidecar of <paramref name="svgPath"/> if it exists, else returns defaults.</summary>
    public static SpriteMeta LoadFor(string svgPath)
    {
        var path = SidecarPathFor(svgPath);
        if (!File.Exists(path)) return Default;
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex)
        {
            Log.Error($"Sprite settings '{path}': could not be read ({ex.Message}); using defaults.");
            return Default;
        }
        return Parse(json, path);
    }

    /// <summary>
    /// Parses sidecar JSON. Malformed JSON gives defaults for everything; a single bad value
    /// (wrong array length, out of range) gives the default for that field. Problems are logged with <paramref name="sourceName"/>.
    /// </summary>
    public static SpriteMeta Parse(string json, string sourceName)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<Dto>(json ?? "", Options);
        }
        catch (JsonException ex)
        {
            Log.Error($"Sprite settings '{sourceName}': {ex.Message} Using defaults.");
            return Default;
        }
        if (dto == null) return Default;

        var meta = Default;
        if (dto.PixelsPerUnit is { } ppu)
        {
            if (ppu > 0f && float.IsFinite(ppu)) meta = meta with { PixelsPerUnit = ppu };
            else Log.Error($"Sprite settings '{sourceName}': pixelsPerUnit {ppu} must be positive; using {DefaultPixelsPerUnit}.");
        }
        if (dto.Pivot is { } pivot)
        {
            if (pivot.Length == 2 && pivot[0] >= 0f && pivot[0] <= 1f && pivot[1] >= 0f && pivot[1] <= 1f)
                meta = meta with { Pivot = new Vector2(pivot[0], pivot[1]) };
            else
                Log.Error($"Sprite settings '{sourceName}': pivot must be [x, y] with both in 0..1; using [0.5, 0.5].");
        }
        if (dto.Border is { } border)
        {
            if (border.Length == 4 && border.All(v => v >= 0f && float.IsFinite(v)))
                meta = meta with { Border = new SpriteBorder(border[0], border[1], border[2], border[3]) };
            else
                Log.Error($"Sprite settings '{sourceName}': border must be [left, bottom, right, top] with no negative values; using zeros.");
        }
        return meta;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class Dto
    {
        public float? PixelsPerUnit { get; set; }
        public float[]? Pivot { get; set; }
        public float[]? Border { get; set; }
    }
}
