/*
 * Mixes each layer and each sequence note of a validated recipe into one mono buffer, then shapes
 * the sum. Render sizes the buffer with RenderSeconds and calls RenderVoice once per layer or
 * note; each call adds into the buffer, so overlapping voices sum. The steps after mixing run in
 * order: gain, loop folding, fades, limiter. LoopLength, ContentEnd and OpenGate must stay in
 * agreement, because the buffer length, the held time of open-ended layers and the fold point come
 * from them. Oscillator, filter and noise state belongs to a single RenderVoice call, and Seed
 * gives that call its own noise stream.
 */
namespace Engine.Art;

/// <summary>Renders a <see cref="SoundRecipe"/> to mono float samples at <see cref="SampleRate"/>. Deterministic.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Bumped whenever rendering changes, so packed sounds are rebuilt.</summary>
    public const int Version = 1;

    /// <summary>Longest sound we render, in seconds.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Knee of the soft limiter: below it the signal passes untouched.</summary>
    private const float LimiterKnee = 0.8f;

    /// <summary>Renders the recipe. An invalid recipe is logged and gives no samples.</summary>
    public static float[] Render(SoundRecipe recipe)
    {
        if (recipe == null)
        {
            Log.Error("Sound synth: no recipe.");
            return [];
        }
        var problems = recipe.Validate();
        if (problems.Count > 0)
        {
            Log.Error($"Sound synth: recipe is invalid: {string.Join("; ", problems)}");
            return [];
        }

        float renderSeconds = RenderSeconds(recipe);
        // At least one sample is kept, because FoldLoop clamps its loop length to 1..buffer.Length
        // and Math.Clamp throws when the maximum is below the minimum.
        var buffer = new float[Math.Max(1, (int)MathF.Round(renderSeconds * SampleRate))];
        // Runs on through the layers and then the notes, so inserting a voice changes the noise of
        // those that follow it.
        uint voiceIndex = 0;

        foreach (var layer in recipe.Layers)
        {
            float gate = layer.Duration ?? OpenGate(recipe, layer.Start, layer.Env.Release);
            // Without an end frequency both ends are equal, which RenderVoice takes as no sweep.
            RenderVoice(buffer, layer, layer.Freq.Hz, layer.FreqEnd?.Hz ?? layer.Freq.Hz, layer.Sweep,
                layer.Start, gate, 1f, Seed(recipe.Seed, voiceIndex++));
        }
        foreach (var seq in recipe.Sequences)
        {
            float spb = seq.SecondsPerBeat;
            foreach (var note in seq.Notes)
            {
                // Beats become seconds here: with 0.5 seconds per beat, a note on beat 4 of a
                // sequence starting at 1 s begins at 3 s.
                RenderVoice(buffer, seq.Voice, note.Pitch.Hz, note.Pitch.Hz, SweepCurve.Linear,
                    seq.Start + note.Beat * spb, note.Length * spb, note.Amp, Seed(recipe.Seed, voiceIndex++));
            }
        }

        // Gain comes before the limiter, so a louder recipe is pushed into the curve rather than
        // scaled past ±1. Folding also comes first, because overlapped tails can raise the peaks.
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= recipe.Gain;
        var output = recipe.Loop ? FoldLoop(buffer, recipe) : buffer;
        ApplyFades(output, recipe.FadeIn, recipe.FadeOut);
        if (recipe.Limiter)
            for (int i = 0; i < output.Length; i++) output[i] = SoftLimit(output[i]);
        return output;
    }

    /// <summary>Loop length in seconds, or null if the recipe gives none (only meaningful for looping recipes).</summary>
    internal static float? LoopLength(SoundRecipe recipe)
    {
        // An explicit duration wins; otherwise the sequence that ends its loop last decides. Null
        // sequences and those without a positive tempo are skipped.
        if (recipe.Duration is { } d) return d;
        float? longest = null;
        foreach (var seq in recipe.Sequences)
            if (seq?.LoopBeats is { } beats && seq.Tempo > 0f)
                longest = Math.Max(longest ?? 0f, seq.Start + beats * seq.SecondsPerBeat);
        return longest;
    }

    /// <summary>Seconds of audio rendered before any loop folding.</summary>
    internal static float RenderSeconds(SoundRecipe recipe)
    {
        if (recipe.Loop)
        {
            float loop = LoopLength(recipe) ?? 0f;
            // With a 4 s loop and a 0.5 s crossfade this gives 4.5 s. With no crossfade and a tail
            // ending at 4.7 s it gives 4.7 s, and FoldLoop wraps the last 0.7 s onto the head.
            return recipe.LoopCrossfade > 0f ? loop + recipe.LoopCrossfade : Math.Max(loop, ContentEnd(recipe));
        }
        // A set duration is final: RenderVoice drops whatever would run past the buffer.
        return recipe.Duration ?? ContentEnd(recipe);
    }

    /// <summary>When the last layer, note or sequence finishes, including release tails.</summary>
    private static float ContentEnd(SoundRecipe recipe)
    {
        float end = 0f;
        foreach (var layer in recipe.Layers)
        {
            // Open-ended layers in a wrapped loop hold to the loop end, then release.
            float gate = layer.Duration ?? Math.Max(0f, (LoopLength(recipe) ?? 0f) - layer.Start);
            end = Math.Max(end, layer.Start + gate + layer.Env.Release);
        }
        foreach (var seq in recipe.Sequences)
        {
            float spb = seq.SecondsPerBeat;
            // The loop length counts even when the last note ends sooner, which keeps a closing
            // rest.
            if (seq.LoopBeats is { } beats) end = Math.Max(end, seq.Start + beats * spb);
            foreach (var note in seq.Notes)
                end = Math.Max(end, seq.Start + (note.Beat + note.Length) * spb + seq.Voice.Env.Release);
        }
        return end;
    }

    /// <summary>Held time for a layer with no duration.</summary>
    private static float OpenGate(SoundRecipe recipe, float start, float release)
    {
        // For a 2 s sound, a layer starting at 0.5 s with a 0.3 s release is held for 1.2 s.
        if (!recipe.Loop) return Math.Max(0f, (recipe.Duration ?? 0f) - start - release); // release ends with the sound
        if (recipe.LoopCrossfade > 0f) return Math.Max(0f, RenderSeconds(recipe) - start); // steady through the crossfade
        // The release falls after the loop end, and FoldLoop wraps it round to the start.
        return Math.Max(0f, (LoopLength(recipe) ?? 0f) - start);
    }

    /// <summary>
    /// Adds one voice to the buffer. The release follows the gate, and a voice that starts at or
    /// beyond the buffer's end adds nothing.
    /// </summary>
    private static void RenderVoice(float[] buffer, Voice v, float f0, float f1, SweepCurve sweep,
        float start, float gate, float ampScale, uint seed)
    {
        int first = (int)MathF.Round(start * SampleRate);
        // The sum is done in long and cut to the buffer length before the cast back to int, so a
        // long gate cannot overflow it. Rounding up keeps the last part-sample of the release.
        long length = (long)MathF.Ceiling((gate + v.Env.Release) * SampleRate);
        int end = (int)Math.Min(buffer.Length, first + length);
        if (first >= end) return;

        const float Dt = 1f / SampleRate;
        var rng = new NoiseSource(seed);
        // Counted in cycles, not radians. Adding up in double keeps rounding error from building
        // into pitch drift over a long sound.
        double phase = 0;
        float lpA = OnePoleCoefficient(v.LowPass), hpA = OnePoleCoefficient(v.HighPass);
        float lp = 0f, hpLow = 0f;
        var bp = v.BandPass != null ? new Biquad(v.BandPass.Center, v.BandPass.Q) : default;
        // Turning the sweep off for a zero gate avoids dividing by it below.
        bool sweeping = f1 != f0 && gate > 0f;
        float ratio = f1 / f0;

        for (int n = first; n < end; n++)
        {
            float t = (n - first) * Dt;
            float env = v.Env.Level(t, gate);

            float freq = f0;
            if (sweeping)
            {
                // Progress stops at 1 when the gate ends, so the release stays at the end pitch.
                // Halfway from 100 to 400 Hz, the exponential curve gives 200 Hz and the linear
                // one 250 Hz.
                float u = Math.Min(1f, t / gate);
                freq = sweep == SweepCurve.Exponential ? f0 * MathF.Pow(ratio, u) : f0 + (f1 - f0) * u;
            }
            // Depth is in semitones: a depth of 12 swings the frequency between half and double.
            if (v.Vibrato is { } vib && vib.Depth > 0f)
                freq *= MathF.Pow(2f, vib.Depth * MathF.Sin(MathF.Tau * vib.Rate * t) / 12f);

            float p = (float)phase;
            // Sine, saw and triangle are zero at phase 0, so they start without a jump. The
            // triangle peaks at a quarter cycle and bottoms out at three quarters.
            float x = v.Wave switch
            {
                Waveform.Sine => MathF.Sin(MathF.Tau * p),
                Waveform.Square => p < v.Duty ? 1f : -1f,
                Waveform.Saw => p < 0.5f ? 2f * p : 2f * p - 2f,
                Waveform.Triangle => p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f,
                Waveform.White => rng.White(),
                Waveform.Pink => rng.Pink(),
                _ => rng.Brown(),
            };
            phase += freq * Dt;
            // Wrapping to one cycle keeps the range that the comparisons above depend on, even if
            // a step is longer than a cycle.
            phase -= Math.Floor(phase);

            // A zero coefficient means the filter is off. The high-pass output is the signal minus
            // its own low-passed copy, and the stages run low, high, band.
            if (lpA > 0f) { lp += lpA * (x - lp); x = lp; }
            if (hpA > 0f) { hpLow += hpA * (x - hpLow); x -= hpLow; }
            if (v.BandPass != null) x = bp.Process(x);

            float amp = v.Amp * ampScale * env;
            // The factor moves between 1 and 1 - Depth, starting at 1: a depth of 0.4 dips to 0.6.
            if (v.Tremolo is { } trem && trem.Depth > 0f)
                amp *= 1f - trem.Depth * 0.5f * (1f - MathF.Cos(MathF.Tau * trem.Rate * t));
            buffer[n] += x * amp;
        }
    }

    /// <summary>Turns the rendered buffer into exactly one loop so its end runs straight into its start.</summary>
    private static float[] FoldLoop(float[] buffer, SoundRecipe recipe)
    {
        int loop = Math.Clamp((int)MathF.Round((LoopLength(recipe) ?? 0f) * SampleRate), 1, buffer.Length);
        var output = buffer.AsSpan(0, loop).ToArray();
        int fade = (int)MathF.Round(recipe.LoopCrossfade * SampleRate);
        if (fade > 0)
        {
            // Equal-power crossfade: the overhang past the loop end fades out over the head as the head fades in.
            fade = Math.Min(fade, Math.Min(loop, buffer.Length - loop));
            // The first sample is nearly buffer[loop], which is what follows the last loop sample,
            // so the seam is continuous. Limiting the fade to the loop and the overhang keeps both
            // indexes in range.
            for (int i = 0; i < fade; i++)
            {
                float u = (i + 0.5f) / fade * (MathF.PI / 2f);
                output[i] = buffer[i] * MathF.Sin(u) + buffer[loop + i] * MathF.Cos(u);
            }
        }
        else
        {
            // The modulo lets a tail longer than the loop wrap several times: with a loop of 100
            // samples, sample 250 lands on 50.
            for (int i = loop; i < buffer.Length; i++) output[i % loop] += buffer[i];
        }
        return output;
    }

    /// <summary>
    /// Linear ramps, applied in place and cut to the sound's length. The outermost sample is
    /// multiplied by 0, and where the two fades overlap their factors multiply.
    /// </summary>
    private static void ApplyFades(float[] samples, float fadeIn, float fadeOut)
    {
        int fin = Math.Min(samples.Length, (int)MathF.Round(fadeIn * SampleRate));
        for (int i = 0; i < fin; i++) samples[i] *= (float)i / fin;
        int fout = Math.Min(samples.Length, (int)MathF.Round(fadeOut * SampleRate));
        for (int i = 0; i < fout; i++) samples[samples.Length - 1 - i] *= (float)i / fout;
    }

    /// <summary>Identity below the knee, then a tanh curve that flattens out towards ±1.</summary>
    internal static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        float room = 1f - LimiterKnee;
        // The tanh slope is 1 at the knee, so the curve joins the straight part without a kink. An
        // input of 1.0 gives about 0.952.
        return MathF.CopySign(LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room), x);
    }

    /// <summary>
    /// Gives 0 for no cutoff, which RenderVoice reads as "off". The clamp keeps a real cutoff above
    /// zero, so the two cases cannot be confused.
    /// </summary>
    private static float OnePoleCoefficient(float? cutoff)
    {
        if (cutoff is not { } fc) return 0f;
        fc = Math.Clamp(fc, 1f, SampleRate * 0.45f);
        return 1f - MathF.Exp(-MathF.Tau * fc / SampleRate);
    }

    private static uint Seed(int recipeSeed, uint voice)
    {
        // splitmix-style scramble so neighbouring seeds and voices give unrelated streams.
        ulong z = ((ulong)(uint)recipeSeed << 32 | voice) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        uint s = (uint)z ^ (uint)(z >> 32);
        // Xorshift can never leave a zero state, so a zero seed would give constant output.
        return s == 0 ? 0x6D2B79F5u : s;
    }

    /// <summary>Seeded xorshift noise with pink (Kellet's economy filter) and brown (leaky integrator) variants.</summary>
    private struct NoiseSource(uint seed)
    {
        private uint _state = seed;
        private float _p0, _p1, _p2, _brown;

        public float White()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // Keeps the top 24 bits, which a float holds exactly, and maps them to -1 up to just
            // below 1.
            return (_state >> 8) * (2f / (1 << 24)) - 1f;
        }

        /// <summary>
        /// Sums three smoothed copies of one white draw, each with a different memory, plus some of
        /// the draw itself.
        /// </summary>
        public float Pink()
        {
            float w = White();
            _p0 = 0.99765f * _p0 + w * 0.0990460f;
            _p1 = 0.96300f * _p1 + w * 0.2965164f;
            _p2 = 0.57000f * _p2 + w * 1.0526913f;
            return (_p0 + _p1 + _p2 + w * 0.1848f) * 0.25f;
        }

        public float Brown()
        {
            // Dividing by 1.02 leaks a little of the sum each step, so it stays within ±1 instead
            // of wandering off. The scaled result can still pass ±1.
            _brown = (_brown + 0.02f * White()) / 1.02f;
            return _brown * 3.5f;
        }
    }

    /// <summary>RBJ band-pass (0 dB peak), direct form I.</summary>
    private struct Biquad
    {
        /// <summary>
        /// Coefficients are already divided by a0. The middle input coefficient of this band-pass
        /// is zero, so there is no _b1.
        /// </summary>
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public Biquad(float center, float q)
        {
            float w0 = MathF.Tau * Math.Clamp(center, 1f, SampleRate * 0.45f) / SampleRate;
            // The floor on q prevents a division by zero.
            float alpha = MathF.Sin(w0) / (2f * Math.Max(q, 0.01f));
            float a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w0) / a0;
            _a2 = (1f - alpha) / a0;
            _x1 = _x2 = _y1 = _y2 = 0f;
        }

        public float Process(float x)
        {
            // The output must be worked out before the history shifts. Call this on the variable
            // itself, because a copy of the struct would keep separate history.
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
