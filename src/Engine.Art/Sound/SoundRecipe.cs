using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Art;

public enum Waveform { Sine, Square, Saw, Triangle, White, Pink, Brown }

/// <summary>How a layer's frequency moves from <c>freq</c> to <c>freqEnd</c> over its duration.</summary>
public enum SweepCurve { Exponential, Linear }

/// <summary>A pitch in Hz. In JSON either a number (Hz) or a note name such as "A4", "C#3", "Bb2" (A4 = 440 Hz).</summary>
[JsonConverter(typeof(PitchJsonConverter))]
public readonly record struct Pitch(float Hz)
{
    public static implicit operator Pitch(float hz) => new(hz);

    public static bool TryParse(string? text, out Pitch pitch)
    {
        pitch = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz))
        {
            pitch = new Pitch(hz);
            return true;
        }
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (i < s.Length && s[i] == '#') { semitone++; i++; }
        else if (i < s.Length && s[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave)) return false;
        if (octave < -1 || octave > 10) return false;
        int midi = (octave + 1) * 12 + semitone;
        pitch = new Pitch(440f * MathF.Pow(2f, (midi - 69) / 12f));
        return true;
    }
}

internal sealed class PitchJsonConverter : JsonConverter<Pitch>
{
    public override Pitch Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return new Pitch(reader.GetSingle());
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            if (Pitch.TryParse(text, out var pitch)) return pitch;
            throw new JsonException($"'{text}' is not a pitch (use Hz or a note name like \"A4\", \"C#3\", \"Bb2\").");
        }
        throw new JsonException("A pitch must be a number (Hz) or a note name string.");
    }

    public override void Write(Utf8JsonWriter writer, Pitch value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value.Hz);
}

/// <summary>Attack/decay/sustain/release in seconds (sustain is a level 0..1).</summary>
public sealed class Envelope
{
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; }
    public float Sustain { get; set; } = 1f;
    public float Release { get; set; } = 0.02f;

    /// <summary>Level at <paramref name="t"/> seconds after note-on, for a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        float r = t - gate;
        if (r >= Release) return 0f;
        return Held(gate) * (1f - r / Release);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>A low-frequency wobble. For vibrato the depth is in semitones, for tremolo a fraction 0..1 of the amplitude.</summary>
public sealed class Modulation
{
    public float Rate { get; set; } = 5f;
    public float Depth { get; set; }
}

public sealed class BandPass
{
    public float Center { get; set; } = 1000f;
    public float Q { get; set; } = 1f;
}

/// <summary>How a sound is made: oscillator, level, envelope, filters and modulation. Shared by layers and sequences.</summary>
public class Voice
{
    public Waveform Wave { get; set; } = Waveform.Sine;
    public float Amp { get; set; } = 0.5f;
    /// <summary>Square wave duty cycle (0..1 exclusive).</summary>
    public float Duty { get; set; } = 0.5f;
    public Envelope Env { get; set; } = new();
    /// <summary>One-pole low-pass cutoff in Hz.</summary>
    public float? LowPass { get; set; }
    /// <summary>One-pole high-pass cutoff in Hz.</summary>
    public float? HighPass { get; set; }
    public BandPass? BandPass { get; set; }
    public Modulation? Vibrato { get; set; }
    public Modulation? Tremolo { get; set; }
}

/// <summary>One voice played once: from <see cref="Start"/> for <see cref="Duration"/> seconds, then its release.</summary>
public sealed class SoundLayer : Voice
{
    /// <summary>Frequency (ignored by the noise waveforms).</summary>
    public Pitch Freq { get; set; } = new(440f);
    /// <summary>If set, the frequency sweeps from <see cref="Freq"/> to this over the duration.</summary>
    public Pitch? FreqEnd { get; set; }
    public SweepCurve Sweep { get; set; } = SweepCurve.Exponential;
    public float Start { get; set; }
    /// <summary>Seconds the note is held. Omitted: held to the end of the sound (releasing so it ends with it).</summary>
    public float? Duration { get; set; }
}

public sealed class Note
{
    public Pitch Pitch { get; set; }
    public float Beat { get; set; }
    /// <summary>Held length in beats.</summary>
    public float Length { get; set; } = 1f;
    /// <summary>Multiplies the voice's amp.</summary>
    public float Amp { get; set; } = 1f;
}

/// <summary>Notes on a beat grid played by one voice: a jingle or a music part.</summary>
public sealed class Sequence
{
    /// <summary>Beats per minute.</summary>
    public float Tempo { get; set; } = 120f;
    /// <summary>Offset of beat 0 in seconds.</summary>
    public float Start { get; set; }
    /// <summary>Length of the part in beats; sets the sound's loop length when the recipe loops.</summary>
    public float? LoopBeats { get; set; }
    public Voice Voice { get; set; } = new();
    public List<Note> Notes { get; set; } = [];

    internal float SecondsPerBeat => 60f / Tempo;
}

/// <summary>
/// A synthesised sound, stored as JSON (<c>name.sound.json</c>). Example:
/// <code>
/// { "gain": 0.8,
///   "layers": [ { "wave": "square", "freq": "A4", "freqEnd": "A5", "duration": 0.15,
///                 "env": { "attack": 0.005, "decay": 0.05, "sustain": 0.6, "release": 0.1 }, "lowPass": 3000 } ],
///   "sequences": [ { "tempo": 140, "loopBeats": 4, "voice": { "wave": "triangle" },
///                    "notes": [ { "pitch": "C5", "beat": 0, "length": 0.5 }, { "pitch": 784, "beat": 1 } ] } ] }
/// </code>
/// Length: <see cref="Duration"/> if set, else until the last layer, note or sequence ends.
/// Looping (<see cref="Loop"/>): the loop is <see cref="Duration"/> long, else as long as the longest sequence's
/// loopBeats. With <see cref="LoopCrossfade"/> &gt; 0 the sound is rendered that much past the loop end and the
/// overhang is crossfaded into the head (for steady sounds such as a spray or engine hum); with no crossfade,
/// everything ringing past the loop end is wrapped and added onto the head (for music, so release tails carry over).
/// <see cref="FadeIn"/>/<see cref="FadeOut"/> ramp the final output's edges, so they are meant for one-shots.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>Master gain applied to the mix.</summary>
    public float Gain { get; set; } = 1f;
    /// <summary>Soft limiter on the final output so peaks stay inside -1..1.</summary>
    public bool Limiter { get; set; } = true;
    /// <summary>Seed for the noise generators; same recipe and seed give the same samples.</summary>
    public int Seed { get; set; } = 1;
    public float? Duration { get; set; }
    public bool Loop { get; set; }
    public float LoopCrossfade { get; set; }
    public float FadeIn { get; set; }
    public float FadeOut { get; set; }
    public List<SoundLayer> Layers { get; set; } = [];
    public List<Sequence> Sequences { get; set; } = [];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>
    /// Parses and validates a recipe. On failure <paramref name="error"/> says what is wrong and where
    /// (a JSON path such as <c>$.layers[1].env.sustain</c>, with the line for syntax errors).
    /// </summary>
    public static bool TryParse(string json, out SoundRecipe recipe, out string error)
    {
        recipe = new SoundRecipe();
        error = "";
        SoundRecipe? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<SoundRecipe>(json ?? "", JsonOptions);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            if (ex.Path != null && !error.Contains("Path:", StringComparison.Ordinal))
                error = $"{ex.Path}: {error} (line {ex.LineNumber + 1})";
            return false;
        }
        if (parsed == null)
        {
            error = "$: recipe is null.";
            return false;
        }
        var problems = parsed.Validate();
        if (problems.Count > 0)
        {
            error = string.Join("; ", problems);
            return false;
        }
        recipe = parsed;
        return true;
    }

    /// <summary>Problems with the recipe's values, each prefixed with its JSON path. Empty when it can be rendered.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        void Check(bool ok, string path, string message)
        {
            if (!ok) problems.Add($"{path}: {message}");
        }
        void NonNegative(float v, string path) => Check(v >= 0f && float.IsFinite(v), path, $"{v} must be zero or more");
        void Positive(float? v, string path)
        {
            if (v is { } x) Check(x > 0f && float.IsFinite(x), path, $"{x} must be more than zero");
        }
        void CheckVoice(Voice? v, string path)
        {
            if (v == null) { problems.Add($"{path}: missing"); return; }
            NonNegative(v.Amp, path + ".amp");
            Check(v.Duty > 0f && v.Duty < 1f, path + ".duty", $"{v.Duty} must be between 0 and 1");
            if (v.Env == null) problems.Add($"{path}.env: missing");
            else
            {
                NonNegative(v.Env.Attack, path + ".env.attack");
                NonNegative(v.Env.Decay, path + ".env.decay");
                NonNegative(v.Env.Release, path + ".env.release");
                Check(v.Env.Sustain >= 0f && v.Env.Sustain <= 1f, path + ".env.sustain", $"{v.Env.Sustain} must be within 0..1");
            }
            Positive(v.LowPass, path + ".lowPass");
            Positive(v.HighPass, path + ".highPass");
            if (v.BandPass != null)
            {
                Positive(v.BandPass.Center, path + ".bandPass.center");
                Positive(v.BandPass.Q, path + ".bandPass.q");
            }
            if (v.Vibrato != null)
            {
                NonNegative(v.Vibrato.Rate, path + ".vibrato.rate");
                NonNegative(v.Vibrato.Depth, path + ".vibrato.depth");
            }
            if (v.Tremolo != null)
            {
                NonNegative(v.Tremolo.Rate, path + ".tremolo.rate");
                Check(v.Tremolo.Depth >= 0f && v.Tremolo.Depth <= 1f, path + ".tremolo.depth", $"{v.Tremolo.Depth} must be within 0..1");
            }
        }

        NonNegative(Gain, "$.gain");
        Positive(Duration, "$.duration");
        NonNegative(LoopCrossfade, "$.loopCrossfade");
        NonNegative(FadeIn, "$.fadeIn");
        NonNegative(FadeOut, "$.fadeOut");
        if (Layers == null || Sequences == null)
        {
            problems.Add(Layers == null ? "$.layers: must be a list" : "$.sequences: must be a list");
            return problems;
        }
        if (problems.Count > 0) return problems;

        for (int i = 0; i < Layers.Count; i++)
        {
            var path = $"$.layers[{i}]";
            var layer = Layers[i];
            if (layer == null) { problems.Add($"{path}: missing"); continue; }
            CheckVoice(layer, path);
            Positive(layer.Freq.Hz, path + ".freq");
            Positive(layer.FreqEnd?.Hz, path + ".freqEnd");
            NonNegative(layer.Start, path + ".start");
            if (layer.Duration is { } d) NonNegative(d, path + ".duration");
        }
        for (int s = 0; s < Sequences.Count; s++)
        {
            var path = $"$.sequences[{s}]";
            var seq = Sequences[s];
            if (seq == null) { problems.Add($"{path}: missing"); continue; }
            Positive(seq.Tempo, path + ".tempo");
            NonNegative(seq.Start, path + ".start");
            Positive(seq.LoopBeats, path + ".loopBeats");
            CheckVoice(seq.Voice, path + ".voice");
            if (seq.Notes == null) { problems.Add($"{path}.notes: must be a list"); continue; }
            for (int n = 0; n < seq.Notes.Count; n++)
            {
                var np = $"{path}.notes[{n}]";
                var note = seq.Notes[n];
                if (note == null) { problems.Add($"{np}: missing"); continue; }
                Check(note.Pitch.Hz > 0f && float.IsFinite(note.Pitch.Hz), np + ".pitch", "missing or not above zero");
                NonNegative(note.Beat, np + ".beat");
                Positive(note.Length, np + ".length");
                NonNegative(note.Amp, np + ".amp");
            }
        }
        if (problems.Count > 0) return problems;

        if (Layers.Count == 0 && Sequences.Count == 0) problems.Add("$: no layers or sequences, nothing to play");
        var loopLength = SoundSynth.LoopLength(this);
        if (Loop && loopLength is null)
            problems.Add("$.loop: a looping sound needs a duration or a sequence with loopBeats");
        if (Loop && loopLength is { } len && LoopCrossfade >= len)
            problems.Add($"$.loopCrossfade: {LoopCrossfade} must be shorter than the loop ({len:0.###} s)");
        if (Duration == null && !Loop)
        {
            for (int i = 0; i < Layers.Count; i++)
                if (Layers[i].Duration == null)
                    problems.Add($"$.layers[{i}].duration: needed when the recipe has no duration");
        }
        if (problems.Count == 0 && SoundSynth.RenderSeconds(this) > SoundSynth.MaxSeconds)
            problems.Add($"$: sound would be longer than {SoundSynth.MaxSeconds} s");
        return problems;
    }
}
