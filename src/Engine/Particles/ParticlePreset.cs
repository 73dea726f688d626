/*
 * Turns JSON text into preset objects and back. Loading by name goes from Resources through the
 * function registered by RegisterLoader to FromJson, which answers a parse failure with a logged
 * error and null. Parsing and the background warm-up share one options object, so type information
 * built by either serves both. Its nested converters read ranges, colours and vectors, each of
 * which has several accepted spellings, and write one of those spellings back. The colour range
 * converter hands single colours, and each end of a range, to the static helpers of the plain
 * colour converter.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A named set of particle modules shared by many systems (a system names it in <see cref="ParticleSystem.preset"/>,
/// which documents load like any other asset).
/// Written as JSON with the same field names as the modules, for example
/// <code>
/// { "main": { "duration": 1, "loop": false, "startLifetime": { "min": 0.4, "max": 0.8 }, "startSize": 0.2,
///             "startColor": "#FFE8A0" },
///   "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 20 } ] },
///   "shape": { "shapeType": "Circle", "radius": 0.3 },
///   "colorOverLifetime": { "enabled": true, "color": { "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ] } },
///   "texture": "Particles/Spark" }
/// </code>
/// A number may stand for a constant range; a range object without a mode is random when min and max differ.
/// Colours are "#RRGGBB[AA]", [r, g, b, a] or { "r": …, "g": …, "b": …, "a": … }; vectors [x, y] or { "x": …, "y": … }.
/// </summary>
public sealed class ParticlePreset : Asset
{
    /// <summary>
    /// The initial objects stand for sections the JSON leaves out. A section that is present is
    /// built as a new module, so its missing fields keep that module's own initial values: {
    /// "main": { "duration": 1 } } still loops and allows 1000 particles.
    /// </summary>
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public RotationOverLifetimeModule rotationOverLifetime = new();
    public VelocityOverLifetimeModule velocityOverLifetime = new();
    /// <summary>Sprite resource path (empty: the soft dot).</summary>
    public string texture = "";

    /// <summary>The preset of that name through <see cref="Resources"/> (null, logged there, when missing).</summary>
    public static ParticlePreset? Load(string name) =>
        string.IsNullOrWhiteSpace(name) ? null : Resources.Load<ParticlePreset>(name);

    /// <summary>Lets <see cref="Resources"/> load presets from JSON text; <paramref name="readJson"/> maps a name to
    /// its text (null when there is none).</summary>
    public static void RegisterLoader(Func<string, string?> readJson)
    {
        // The first preset read builds the JSON reader's picture of the preset types, which takes long enough to
        // show as a stalled frame: it is built off the main thread as soon as presets can be loaded.
        System.Threading.Tasks.Task.Run(WarmUpReader);
        Resources.RegisterLoader<ParticlePreset>(name =>
        {
            // Null means there is no text under that name. It is passed on before FromJson, which
            // needs a real string: the deserializer throws ArgumentNullException on null, and the
            // catch filter there doesn't list that type.
            var json = readJson(name);
            return json is null ? null : FromJson(name, json);
        });
    }

    /// <summary>
    /// Has to use the same options object as FromJson, because the serializer caches its type
    /// information per options object. Nothing awaits the task, so an exception that wasn't caught
    /// and logged here would go unnoticed. Each converter's Write must produce something its own
    /// Read accepts, or this round trip fails.
    /// </summary>
    private static void WarmUpReader()
    {
        // Every field once, written out and read back, so that each of their readers is made too.
        try { JsonSerializer.Deserialize<ParticlePreset>(JsonSerializer.Serialize(new ParticlePreset(), Options), Options); }
        catch (Exception ex) { Log.Exception(ex, "Preparing the particle preset reader"); }
    }

    /// <summary>Parses a preset; bad JSON or unknown fields log an error and give null.</summary>
    public static ParticlePreset? FromJson(string name, string json)
    {
        ParticlePreset? preset;
        try
        {
            preset = JsonSerializer.Deserialize<ParticlePreset>(json, Options);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"Particle preset {name}: {ex.Message}");
            return null;
        }
        // Reached when the text is the JSON literal null, which deserializes without an error.
        // Text with nothing in it throws JsonException and is handled above.
        if (preset is null)
        {
            Log.Error($"Particle preset {name}: empty document");
            return null;
        }
        // Assigned after parsing, so the name asked for replaces whatever the object held until
        // then.
        preset.name = name;
        // An explicit "texture": null in the JSON overwrites the initial empty string; this
        // restores it, so readers of the field needn't check for null.
        preset.texture ??= "";
        return preset;
    }

    /// <summary>
    /// Disallowing unmapped members makes a misspelt module field an error instead of a silently
    /// kept default. That check and the case-insensitive matching don't reach inside the custom
    /// converters, which is why each of them lowers its keys and throws on unknown ones itself.
    /// Ignoring read-only properties keeps computed ones such as burstCount out of the written
    /// JSON.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        IgnoreReadOnlyProperties = true,
        Converters =
        {
            new JsonStringEnumConverter(),
            new MinMaxJson(),
            new MinMaxColorJson(),
            new ColorJson(),
            new Vector2Json(),
        },
    };

    // ---------------------------------------------------------------- converters

    private sealed class MinMaxJson : JsonConverter<MinMax>
    {
        /// <summary>
        /// Starts on the value's first token and must end on its last, the number itself or the
        /// closing brace, as the serializer requires of a converter. The result doesn't depend on
        /// the field's initial value: an empty object gives a constant 0, even for a field that
        /// starts at 5.
        /// </summary>
        public override MinMax Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number) return new MinMax(reader.GetSingle());
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a range is a number or { \"min\", \"max\" }");
            float? min = null, max = null;
            MinMaxMode? mode = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // The loop condition moves to a key and the next Read moves to its value, so each
                // pass consumes one pair. A repeated key overwrites the earlier value.
                var key = reader.GetString() ?? "";
                reader.Read();
                switch (key.ToLowerInvariant())
                {
                    case "min": min = reader.GetSingle(); break;
                    case "max": max = reader.GetSingle(); break;
                    case "mode":
                        if (!Enum.TryParse<MinMaxMode>(reader.GetString(), true, out var m))
                            throw new JsonException($"range mode '{reader.GetString()}' is not Constant or Random");
                        mode = m;
                        break;
                    default: throw new JsonException($"unknown range field '{key}'");
                }
            }
            // A lone end supplies both: { "max": 3 } gives 3 to 3, which becomes Constant below,
            // while { "min": 0.4, "max": 0.8 } becomes Random. An explicit mode wins over this
            // inference.
            var lo = min ?? max ?? 0f;
            var hi = max ?? min ?? 0f;
            var r = new MinMax { min = lo, max = hi };
            r.mode = mode ?? (lo != hi ? MinMaxMode.Random : MinMaxMode.Constant);
            return r;
        }

        public override void Write(Utf8JsonWriter writer, MinMax value, JsonSerializerOptions options)
        {
            // A constant is written as its min alone. A random range is written without its mode,
            // which Read infers again from differing ends; equal ends therefore come back as
            // Constant.
            if (value.mode == MinMaxMode.Constant) { writer.WriteNumberValue(value.min); return; }
            writer.WriteStartObject();
            writer.WriteNumber("min", value.min);
            writer.WriteNumber("max", value.max);
            writer.WriteEndObject();
        }
    }

    private sealed class MinMaxColorJson : JsonConverter<MinMaxColor>
    {
        public override MinMaxColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Strings, arrays and r/g/b/a objects are single colours. Other token types go the
            // same way, so that ReadColor reports them with its own message.
            if (reader.TokenType != JsonTokenType.StartObject || LooksLikeColor(reader))
                return new MinMaxColor(ColorJson.ReadColor(ref reader));
            Color? min = null, max = null;
            MinMaxMode? mode = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString() ?? "";
                reader.Read();
                switch (key.ToLowerInvariant())
                {
                    // ReadColor stops on the last token of the colour, even for an array or
                    // object, so the loop's next Read lands on the following key.
                    case "min": min = ColorJson.ReadColor(ref reader); break;
                    case "max": max = ColorJson.ReadColor(ref reader); break;
                    case "mode":
                        if (!Enum.TryParse<MinMaxMode>(reader.GetString(), true, out var m))
                            throw new JsonException($"colour mode '{reader.GetString()}' is not Constant or Random");
                        mode = m;
                        break;
                    default: throw new JsonException($"unknown colour range field '{key}'");
                }
            }
            // Same filling as for number ranges, but with white when neither end is given: {
            // "min": "#FF0000" } is constant red, and an empty object constant white.
            var lo = min ?? max ?? Color.white;
            var hi = max ?? min ?? Color.white;
            return new MinMaxColor { min = lo, max = hi, mode = mode ?? (lo != hi ? MinMaxMode.Random : MinMaxMode.Constant) };
        }

        /// <summary>An object with r/g/b/a keys is a single colour rather than a range.</summary>
        private static bool LooksLikeColor(Utf8JsonReader copy)
        {
            // The reader is a struct passed by value, so looking ahead here leaves the caller's
            // position on the opening brace. Only the first key decides; an empty object has none
            // and counts as a range.
            if (!copy.Read() || copy.TokenType != JsonTokenType.PropertyName) return false;
            var key = copy.GetString()?.ToLowerInvariant();
            return key is "r" or "g" or "b" or "a";
        }

        public override void Write(Utf8JsonWriter writer, MinMaxColor value, JsonSerializerOptions options)
        {
            if (value.mode == MinMaxMode.Constant) { ColorJson.WriteColor(writer, value.min); return; }
            writer.WriteStartObject();
            writer.WritePropertyName("min");
            ColorJson.WriteColor(writer, value.min);
            writer.WritePropertyName("max");
            ColorJson.WriteColor(writer, value.max);
            writer.WriteEndObject();
        }
    }

    private sealed class ColorJson : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadColor(ref reader);

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => WriteColor(writer, value);

        /// <summary>
        /// Shared by both colour converters. On return the reader is on the colour's last token,
        /// whichever form was read.
        /// </summary>
        internal static Color ReadColor(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                {
                    var text = reader.GetString() ?? "";
                    if (!Color.TryParseHex(text, out var c)) throw new JsonException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
                    return c;
                }
                case JsonTokenType.StartArray:
                {
                    // Starting from ones makes the fourth number optional: [1, 0.5, 0] gives an
                    // alpha of 1.
                    Span<float> v = stackalloc float[] { 1f, 1f, 1f, 1f };
                    var n = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        // Checked before storing, so a fifth number raises a JSON error rather
                        // than an index out of range.
                        if (n >= 4) throw new JsonException("a colour array has at most 4 numbers");
                        v[n++] = reader.GetSingle();
                    }
                    if (n < 3) throw new JsonException("a colour array needs 3 or 4 numbers");
                    return new Color(v[0], v[1], v[2], v[3]);
                }
                case JsonTokenType.StartObject:
                {
                    // Channels the object doesn't name keep white's values, so { "a": 0.5 } is
                    // half-transparent white.
                    var c = Color.white;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var key = reader.GetString() ?? "";
                        reader.Read();
                        var f = reader.GetSingle();
                        switch (key.ToLowerInvariant())
                        {
                            case "r": c.r = f; break;
                            case "g": c.g = f; break;
                            case "b": c.b = f; break;
                            case "a": c.a = f; break;
                            default: throw new JsonException($"unknown colour field '{key}'");
                        }
                    }
                    return c;
                }
                default:
                    throw new JsonException("a colour is \"#RRGGBB\", [r, g, b, a] or { \"r\", \"g\", \"b\", \"a\" }");
            }
        }

        /// <summary>
        /// X8 pads with leading zeros. Without the padding 0x00FF00FF would be written as FF00FF,
        /// six digits, which reads as a colour without alpha.
        /// </summary>
        internal static void WriteColor(Utf8JsonWriter writer, Color c) =>
            writer.WriteStringValue("#" + c.ToRgba32().ToString("X8", CultureInfo.InvariantCulture));
    }

    private sealed class Vector2Json : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Components an object leaves out stay 0, whatever the field's initial value: { "x": 2
            // } for a box size of (1, 1) gives (2, 0). The array form must have both.
            var v = Vector2.Zero;
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var n = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var f = reader.GetSingle();
                    if (n == 0) v.X = f;
                    else if (n == 1) v.Y = f;
                    else throw new JsonException("a vector array has 2 numbers");
                    n++;
                }
                // Too many numbers already threw inside the loop, so this catches arrays with none
                // or one.
                if (n != 2) throw new JsonException("a vector array has 2 numbers");
                return v;
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a vector is [x, y] or { \"x\", \"y\" }");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString() ?? "";
                reader.Read();
                var f = reader.GetSingle();
                switch (key.ToLowerInvariant())
                {
                    case "x": v.X = f; break;
                    case "y": v.Y = f; break;
                    default: throw new JsonException($"unknown vector field '{key}'");
                }
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            // Writes the array form, whose exact count of two numbers is what the array branch of
            // Read demands.
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }
}
