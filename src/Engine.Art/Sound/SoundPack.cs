using System.Security.Cryptography;
using System.Text;

namespace Engine.Art;

/// <summary>
/// Build step: renders every <c>*.sound.json</c> recipe under a folder to a 16-bit <c>.wav</c> in the output
/// folder (same relative path, <c>horn.sound.json</c> → <c>horn.wav</c>). Beside each WAV a <c>.wav.hash</c> file
/// holds the hash of the recipe and synth version it came from; unchanged recipes are skipped.
/// </summary>
public static class SoundPack
{
    public const string RecipeSuffix = ".sound.json";
    public const string HashSuffix = ".hash";
    /// <summary>A hash file holds one line of hex; anything longer is not one.</summary>
    private const long MaxHashFileBytes = 1024;

    /// <summary>
    /// Renders changed recipes. Returns how many WAV files were written; skipped (unchanged) and failed
    /// recipes are not counted. Each bad recipe is logged as an error naming the file and the problem's JSON path.
    /// </summary>
    public static int Run(string recipeDir, string outDir)
    {
        if (!Directory.Exists(recipeDir))
        {
            Log.Error($"Sound pack: recipe folder '{recipeDir}' does not exist.");
            return 0;
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(recipeDir, "*" + RecipeSuffix, SearchOption.AllDirectories);
        }
        catch (Exception ex)
        {
            Log.Error($"Sound pack: cannot list '{recipeDir}': {ex.Message}");
            return 0;
        }
        Array.Sort(files, StringComparer.Ordinal);

        int written = 0, skipped = 0, failed = 0;
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(recipeDir, file);
            switch (Build(file, relative, outDir))
            {
                case Outcome.Written: written++; break;
                case Outcome.Skipped: skipped++; break;
                default: failed++; break;
            }
        }
        Log.Info($"Sound pack: {written} rendered, {skipped} unchanged, {failed} failed.");
        return written;
    }

    private enum Outcome { Written, Skipped, Failed }

    private static Outcome Build(string file, string relative, string outDir)
    {
        var wavPath = Path.Combine(outDir, relative[..^RecipeSuffix.Length] + ".wav");
        var hashPath = wavPath + HashSuffix;
        var temp = wavPath + ".tmp";
        try
        {
            var bytes = File.ReadAllBytes(file);
            var hash = RecipeHash(bytes);
            if (File.Exists(wavPath) && StoredFile.ReadAllText(hashPath, MaxHashFileBytes)?.Trim() == hash)
                return Outcome.Skipped;

            // Decode as text so a byte-order mark is handled.
            string json;
            using (var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                json = reader.ReadToEnd();
            if (!SoundRecipe.TryParse(json, out var recipe, out var error))
            {
                Log.Error($"Sound recipe '{relative}': {error}");
                return Outcome.Failed;
            }
            var samples = SoundSynth.Render(recipe);
            if (samples.Length == 0)
            {
                Log.Error($"Sound recipe '{relative}': rendered no samples.");
                return Outcome.Failed;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(wavPath))!);
            using (var stream = File.Create(temp))
                WavWriter.Write(stream, samples, SoundSynth.SampleRate);
            File.Move(temp, wavPath, overwrite: true);
            File.WriteAllText(hashPath, hash + "\n");
            return Outcome.Written;
        }
        catch (Exception ex)
        {
            Log.Error($"Sound recipe '{relative}': {ex.GetType().Name}: {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return Outcome.Failed;
        }
    }

    private static string RecipeHash(byte[] recipe)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(recipe);
        sha.AppendData(Encoding.UTF8.GetBytes($"\nsynth {SoundSynth.Version}"));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
