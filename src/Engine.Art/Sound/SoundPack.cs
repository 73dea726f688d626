using System.Security.Cryptography;
using System.Text;

namespace Engine.Art;

/// <summary>
/// Build step: renders every <c>*.sound.json</c> recipe under a folder to a 16-bit <c>.wav</c> in the output
/// folder (same relative path, <c>horn.sound.json</c> → <c>horn.wav</c>). Beside each WAV a <c>.wav.hash</c> file
/// holds two lines: the hash of the recipe and synth version it came from, and the SHA-256 of the WAV as written. A
/// recipe is skipped only while both still match, so a cached WAV that was cut short or overwritten is rendered again.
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
            if (IsCurrent(wavPath, hashPath, hash, relative)) return Outcome.Skipped;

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
            var wavHash = FileHash(temp);
            File.Move(temp, wavPath, overwrite: true);
            File.WriteAllText(hashPath, hash + "\n" + wavHash + "\n");
            return Outcome.Written;
        }
        catch (Exception ex)
        {
            Log.Error($"Sound recipe '{relative}': {ex.GetType().Name}: {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return Outcome.Failed;
        }
    }

    /// <summary>
    /// The cached WAV was rendered from this recipe and is still the file that was written then. A WAV that differs
    /// from its recorded hash is logged (once, here) and rendered again.
    /// </summary>
    private static bool IsCurrent(string wavPath, string hashPath, string recipeHash, string relative)
    {
        if (!File.Exists(wavPath) || !File.Exists(hashPath)) return false;
        var lines = (StoredFile.ReadAllText(hashPath, MaxHashFileBytes) ?? "").Split('\n');
        if (lines.Length < 2 || lines[0].Trim() != recipeHash) return false;
        if (FileHash(wavPath) == lines[1].Trim()) return true;
        Log.Warning($"Sound recipe '{relative}': the cached WAV is not the one rendered (damaged?); rendering it again.");
        return false;
    }

    private static string FileHash(string path)
    {
        using var stream = StoredFile.OpenRead(path);
        if (stream is null) return "";
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static string RecipeHash(byte[] recipe)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(recipe);
        sha.AppendData(Encoding.UTF8.GetBytes($"\nsynth {SoundSynth.Version}"));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
