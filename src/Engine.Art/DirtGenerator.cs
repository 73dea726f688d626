using System.Numerics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Art;

/// <summary>
/// How a dirt layer looks: the values of a <c>name.dirt.json</c> file. Every field but <see cref="Silhouette"/> is optional:
/// <code>
/// { "silhouette": "l1/car_body", "seed": 11, "palette": ["#5b3a1e", "#7a5230", "#4a2e16"],
///   "coverage": 0.85, "scale": 0.08, "edgeSoftness": 0.25, "speckle": 0.4, "bottomBias": 0.6,
///   "relief": 0.6, "opacity": 1, "octaves": 5, "grain": 0.08 }
/// </code>
/// Sizes are fractions of the image width, so the same settings give the same picture at any raster size.
/// </summary>
public sealed record DirtSettings
{
    /// <summary>Sprite path (under the art folder) whose alpha the dirt is cut to.</summary>
    public string Silhouette { get; init; } = "";
    public int Seed { get; init; } = 1;
    /// <summary>2 to 4 colours; the dirt's tint drifts between them across the surface.</summary>
    public Color[] Palette { get; init; } = [new Color(0.36f, 0.23f, 0.12f), new Color(0.48f, 0.32f, 0.19f)];
    /// <summary>Share of the silhouette the dirt covers, 0..1 (before speckles).</summary>
    public float Coverage { get; init; } = 0.7f;
    /// <summary>Size of the large blotches as a fraction of the image width.</summary>
    public float Scale { get; init; } = 0.08f;
    /// <summary>0 = hard blotch edges, 1 = very soft ones.</summary>
    public float EdgeSoftness { get; init; } = 0.25f;
    /// <summary>0..1: how many small splatter dots are thrown around the blotches.</summary>
    public float Speckle { get; init; } = 0.3f;
    /// <summary>-1..1: positive piles the dirt towards the bottom of the image, negative towards the top.</summary>
    public float BottomBias { get; init; }
    /// <summary>0..1: light-from-above shading on the noise, which makes thick dirt look lumpy.</summary>
    public float Relief { get; init; } = 0.4f;
    /// <summary>Largest alpha of the dirt, 0..1.</summary>
    public float Opacity { get; init; } = 1f;
    /// <summary>Noise octaves, 1..8: more gives rougher edges and finer detail.</summary>
    public int Octaves { get; init; } = 5;
    /// <summary>0..1: fine per-pixel brightness noise.</summary>
    public float Grain { get; init; } = 0.06f;

    /// <summary>Problems with the values, each naming its field. Empty when the settings can be used.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        void Range(float v, float lo, float hi, string name)
        {
            if (!(v >= lo && v <= hi)) problems.Add($"{name}: {v.ToString(CultureInfo.InvariantCulture)} must be within {lo.ToString(CultureInfo.InvariantCulture)}..{hi.ToString(CultureInfo.InvariantCulture)}");
        }
        if (string.IsNullOrWhiteSpace(Silhouette)) problems.Add("silhouette: missing");
        if (Palette is null || Palette.Length < 2 || Palette.Length > 4) problems.Add("palette: needs 2 to 4 colours");
        Range(Coverage, 0f, 1f, "coverage");
        Range(Scale, 0.002f, 1f, "scale");
        Range(EdgeSoftness, 0f, 1f, "edgeSoftness");
        Range(Speckle, 0f, 1f, "speckle");
        Range(BottomBias, -1f, 1f, "bottomBias");
        Range(Relief, 0f, 1f, "relief");
        Range(Opacity, 0f, 1f, "opacity");
        Range(Grain, 0f, 1f, "grain");
        if (Octaves < 1 || Octaves > 8) problems.Add($"octaves: {Octaves} must be within 1..8");
        return problems;
    }

    /// <summary>Parses and validates a <c>.dirt.json</c> text. On failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string json, out DirtSettings settings, out string error)
    {
        settings = new DirtSettings();
        error = "";
        DirtSettings? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<DirtSettings>(json ?? "", JsonOptions);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        if (parsed is null)
        {
            error = "settings are null";
            return false;
        }
        var problems = parsed.Validate();
        if (problems.Count > 0)
        {
            error = string.Join("; ", problems);
            return false;
        }
        settings = parsed;
        return true;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new HexColorConverter() },
    };

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    private sealed class HexColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (text is { Length: 7 or 9 } && text[0] == '#' && Color.TryParseHex(text, out var color)) return color;
            throw new JsonException($"'{text}' is not a colour (use \"#RRGGBB\").");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            writer.WriteStringValue($"#{value.ToRgba32():X8}");
    }
}

/// <summary>
/// Makes dirt layers (mud, dust, moss, rust) in code instead of as drawn art: seeded fractal value noise, thresholded
/// into blotches with soft edges, sprinkled with splatter dots, tinted across a small palette and shaded for relief,
/// then cut to a silhouette so the layer fits its sprite exactly (alpha = silhouette alpha × dirt mask).
/// The output depends only on the settings, the silhouette and the size: the same inputs give the same bytes.
/// </summary>
public static class DirtGenerator
{
    /// <summary>Bumped whenever the output for the same settings changes.</summary>
    public const int Version = 1;

    /// <summary>
    /// A straight-alpha image the size of <paramref name="silhouette"/>. Invalid settings are logged and give an
    /// empty (fully transparent) image.
    /// </summary>
    public static RgbaImage Generate(RgbaImage silhouette, DirtSettings settings)
    {
        ArgumentNullException.ThrowIfNull(silhouette);
        int w = silhouette.Width, h = silhouette.Height;
        var output = new RgbaImage(w, h);
        var problems = settings?.Validate() ?? ["settings: missing"];
        if (problems.Count > 0)
        {
            Log.Error($"Dirt generator: invalid settings ({string.Join("; ", problems)}); the layer is left empty.");
            return output;
        }
        var s = settings!;
        var src = silhouette.Pixels;

        // 1. Density: fractal noise plus the vertical bias, for every pixel inside the silhouette.
        var density = new float[w * h];
        float freq = 1f / (s.Scale * w);               // lattice cells per pixel for the first octave
        uint seed = Mix((uint)s.Seed, 0x68E31DA4u);
        float bias = s.BottomBias;
        Parallel.For(0, h, y =>
        {
            float vertical = bias * ((y + 0.5f) / h * 2f - 1f) * 0.45f;
            int row = y * w;
            var line = density.AsSpan(row, w);
            FbmRow(line, y, freq, s.Octaves, seed);
            for (int x = 0; x < w; x++)
                line[x] = src[(row + x) * 4 + 3] == 0 ? float.NaN : line[x] + vertical;
        });

        // 2. Threshold so the blotches cover the asked share of the silhouette.
        float threshold = Quantile(density, 1f - s.Coverage, out float spread);
        float soft = Math.Max(1e-4f, s.EdgeSoftness * 0.5f * spread);

        // 3. Splatter dots, stamped once per dot into their own coverage buffer.
        var specks = new byte[w * h];
        StampSpecks(specks, w, h, Math.Max(2f, s.Scale * w * 0.3f), s.Speckle * 0.55f, bias, Mix(seed, 0xCC9E2D51u));

        // 4. Colour, relief and alpha.
        var job = new ColourJob
        {
            Src = src,
            Dst = output.Pixels,
            Density = density,
            Specks = specks,
            Width = w,
            Height = h,
            Palette = s.Palette.Select(c => new Vector3(c.r, c.g, c.b)).ToArray(),
            PaletteFreq = freq * 0.35f,
            PaletteSeed = Mix(seed, 0x1B873593u),
            GrainSeed = seed,
            Threshold = threshold,
            Soft = soft,
            Spread = spread,
            Relief = s.Relief * w * 0.0065f / spread,
            WetDarkening = 0.18f * s.Relief,
            Grain = s.Grain,
            Opacity = s.Opacity,
        };
        Parallel.For(0, h, job.Row);
        return output;
    }

    // ------------------------------------------------------------------ noise

    /// <summary>
    /// One row of fractal value noise in 0..1 (about): <paramref name="octaves"/> layers, each at about twice the
    /// frequency and half the weight of the one before. Walking the row lets each lattice cell's corners be hashed once.
    /// </summary>
    private static void FbmRow(Span<float> dst, int y, float freq, int octaves, uint seed)
    {
        dst.Clear();
        float amp = 0.5f, norm = 0f, f = freq, offX = 0f, offY = 0f;
        for (int o = 0; o < octaves; o++)
        {
            uint os = seed + (uint)o * 0x9E3779B9u;
            float fy = y * f + offY;
            float flY = MathF.Floor(fy);
            int iy = (int)flY;
            float v = fy - flY;
            v = v * v * (3f - 2f * v);
            // Step along the row: u runs 0..1 across a lattice cell, the corners are hashed on entering a cell.
            float fx0 = offX;
            float flX = MathF.Floor(fx0);
            int ix = (int)flX;
            float u = fx0 - flX;
            float top = 0f, dTop = 0f, bottom = 0f, dBottom = 0f;
            Corners(ix, iy, os, ref top, ref dTop, ref bottom, ref dBottom);
            for (int x = 0; x < dst.Length; x++)
            {
                if (u >= 1f)
                {
                    int steps = (int)u;
                    ix += steps;
                    u -= steps;
                    Corners(ix, iy, os, ref top, ref dTop, ref bottom, ref dBottom);
                }
                float su = u * u * (3f - 2f * u);
                float a = top + dTop * su;
                float b = bottom + dBottom * su;
                dst[x] += amp * (a + (b - a) * v);
                u += f;
            }
            norm += amp;
            amp *= 0.5f;
            f *= 2.03f;
            // Shift each octave so their lattices don't line up.
            offX = offX * 2.03f + 17.1f;
            offY = offY * 2.03f - 9.7f;
        }
        float k = 1f / norm;
        for (int x = 0; x < dst.Length; x++) dst[x] *= k;
    }

    private static void Corners(int ix, int iy, uint seed, ref float top, ref float dTop, ref float bottom, ref float dBottom)
    {
        top = Hash01(Hash((uint)ix, (uint)iy, seed));
        dTop = Hash01(Hash((uint)(ix + 1), (uint)iy, seed)) - top;
        bottom = Hash01(Hash((uint)ix, (uint)(iy + 1), seed));
        dBottom = Hash01(Hash((uint)(ix + 1), (uint)(iy + 1), seed)) - bottom;
    }

    /// <summary>
    /// Round splatter dots on a grid of <paramref name="cell"/> pixels: at most one per cell, present with
    /// <paramref name="chance"/> (weighted by the vertical bias at the dot), antialiased over about a pixel.
    /// </summary>
    private static void StampSpecks(byte[] specks, int w, int h, float cell, float chance, float bias, uint seed)
    {
        if (chance <= 0f) return;
        int cols = (int)MathF.Ceiling(w / cell), rows = (int)MathF.Ceiling(h / cell);
        for (int cy = 0; cy < rows; cy++)
        {
            for (int cx = 0; cx < cols; cx++)
            {
                uint hsh = Hash((uint)cx, (uint)cy, seed);
                float px = (cx + 0.2f + 0.6f * Hash01(Mix(hsh, 1))) * cell;
                float py = (cy + 0.2f + 0.6f * Hash01(Mix(hsh, 2))) * cell;
                if (Hash01(hsh) >= chance * BiasWeight(bias, py / h)) continue;
                float r = (0.07f + 0.28f * Hash01(Mix(hsh, 3)) * Hash01(Mix(hsh, 4))) * cell;
                int x0 = Math.Max(0, (int)(px - r - 1)), x1 = Math.Min(w - 1, (int)(px + r + 1));
                int y0 = Math.Max(0, (int)(py - r - 1)), y1 = Math.Min(h - 1, (int)(py + r + 1));
                for (int y = y0; y <= y1; y++)
                {
                    float dy = y + 0.5f - py;
                    for (int x = x0; x <= x1; x++)
                    {
                        float dx = x + 0.5f - px;
                        float cov = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                        byte b = (byte)(cov * 255f + 0.5f);
                        int i = y * w + x;
                        if (b > specks[i]) specks[i] = b;
                    }
                }
            }
        }
    }

    /// <summary>Per-row colouring pass; a class so the row loop reads plain fields instead of captured locals.</summary>
    private sealed class ColourJob
    {
        public required byte[] Src, Dst, Specks;
        public required float[] Density;
        public required Vector3[] Palette;
        public int Width, Height;
        public float PaletteFreq, Threshold, Soft, Spread, Relief, WetDarkening, Grain, Opacity;
        public uint PaletteSeed, GrainSeed;

        public void Row(int y)
        {
            int w = Width, h = Height, row = y * w;
            var src = Src;
            var dst = Dst;
            var density = Density;
            var specks = Specks;
            float lo = Threshold - Soft, range = 2f * Soft, threshold = Threshold;
            float thickScale = 3f / Math.Max(Spread, 1e-4f);
            var tint = new float[w];
            FbmRow(tint, y, PaletteFreq, 2, PaletteSeed);
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                int sa = src[i * 4 + 3];
                if (sa == 0) continue;
                float d = density[i];
                float blotch = Math.Clamp((d - lo) / range, 0f, 1f);
                blotch = blotch * blotch * (3f - 2f * blotch);
                float mask = Math.Max(blotch, specks[i] * (1f / 255f));
                if (mask <= 0f) continue;

                // Tint: slow noise walks across the palette.
                var c = SamplePalette(Palette, tint[x]);

                // Relief from the density slope (light from above-left), stronger where the dirt is thick.
                float dx = Sample(density, w, h, x + 1, y, d) - Sample(density, w, h, x - 1, y, d);
                float dy = Sample(density, w, h, x, y + 1, d) - Sample(density, w, h, x, y - 1, d);
                float thick = Math.Clamp((d - threshold) * thickScale, 0f, 1f);
                float light = 1f - (dx + dy) * Relief * (0.35f + 0.65f * thick);
                light *= 1f - WetDarkening * thick;      // wet cores a little darker
                light *= 1f - 0.22f * blotch * (1f - blotch) * 4f * (1f - specks[i] * (1f / 255f)); // tide mark at the edge
                light *= 1f + Grain * (Hash01(Hash((uint)x, (uint)y, GrainSeed)) * 2f - 1f);
                c *= Math.Clamp(light, 0.45f, 1.6f);

                int o = i * 4;
                dst[o] = ToByte(c.X);
                dst[o + 1] = ToByte(c.Y);
                dst[o + 2] = ToByte(c.Z);
                dst[o + 3] = (byte)Math.Clamp((int)(sa * mask * Opacity + 0.5f), 0, 255);
            }
        }
    }

    /// <summary>Splatter follows the same vertical bias as the blotches.</summary>
    private static float BiasWeight(float bias, float yn) => Math.Clamp(1f + bias * (yn * 2f - 1f), 0f, 2f);

    private static uint Hash(uint x, uint y, uint seed)
    {
        uint h = seed ^ (x * 0x27D4EB2Du) ^ (y * 0x165667B1u);
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        h *= 0xC2B2AE3Du;
        h ^= h >> 16;
        return h;
    }

    private static uint Mix(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ b * 0x85EBCA6Bu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h;
    }

    private static float Hash01(uint h) => (h >> 8) * (1f / (1 << 24));

    // ------------------------------------------------------------------ helpers

    /// <summary>The value under which <paramref name="share"/> of the non-NaN densities lie, and their 5–95% spread.</summary>
    private static float Quantile(float[] values, float share, out float spread)
    {
        const int Bins = 4096;
        float min = float.MaxValue, max = float.MinValue;
        long n = 0;
        foreach (var v in values)
        {
            if (float.IsNaN(v)) continue;
            if (v < min) min = v;
            if (v > max) max = v;
            n++;
        }
        if (n == 0 || !(max > min))
        {
            spread = 1f;
            return n == 0 ? 0f : share >= 1f ? max + 1f : share <= 0f ? min - 1f : min;
        }
        var hist = new int[Bins];
        float k = (Bins - 1) / (max - min);
        foreach (var v in values)
            if (!float.IsNaN(v)) hist[(int)((v - min) * k)]++;
        float At(float q)
        {
            long target = (long)(q * n), acc = 0;
            for (int b = 0; b < Bins; b++)
            {
                acc += hist[b];
                if (acc > target) return min + b / k;
            }
            return max;
        }
        spread = Math.Max(1e-3f, At(0.95f) - At(0.05f));
        if (share <= 0f) return min - spread;   // cover everything
        if (share >= 1f) return max + spread;   // cover nothing
        return At(share);
    }

    private static float Sample(float[] density, int w, int h, int x, int y, float fallback)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return fallback;
        var v = density[y * w + x];
        return float.IsNaN(v) ? fallback : v;
    }

    private static Vector3 SamplePalette(Vector3[] palette, float t)
    {
        // Stretch the noise (which clusters around 0.5) across the whole palette.
        t = Math.Clamp((t - 0.5f) * 2.2f + 0.5f, 0f, 1f) * (palette.Length - 1);
        int i = Math.Min((int)t, palette.Length - 2);
        float f = t - i;
        f = f * f * (3f - 2f * f);
        return Vector3.Lerp(palette[i], palette[i + 1], f);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
