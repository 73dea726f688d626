namespace Engine;

/// <summary>
/// A bundle load running on a worker thread. The game polls <see cref="isDone"/> / <see cref="progress"/> each
/// frame; when done, <see cref="bundle"/> is the loaded bundle or null if loading failed (the error is logged).
/// </summary>
public sealed class BundleRequest
{
    private int _progressBits; // float bits, written by the worker
    private volatile Bundle? _bundle;
    private volatile bool _isDone;

    private readonly string? _expectedName;
    private readonly BundleTrust? _trust;

    internal BundleRequest(string path, string? expectedName, BundleTrust? trust)
    {
        this.path = path;
        _expectedName = expectedName;
        _trust = trust;
        Task.Run(Run);
    }

    public string path { get; }

    /// <summary>0..1; reaches 1 when the request is done, whether or not it succeeded.</summary>
    public float progress => BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));

    public bool isDone => _isDone;

    /// <summary>The loaded bundle once done; null while loading or if loading failed.</summary>
    public Bundle? bundle => _isDone ? _bundle : null;

    /// <summary>Once done: the bundle was refused for its signature (unsigned, or not by a trusted key).</summary>
    public bool untrusted => _isDone && _untrusted;
    private volatile bool _untrusted;

    private void Run()
    {
        try
        {
            _bundle = Bundle.LoadAndRegister(path, _expectedName, _trust, Report, out var untrusted);
            _untrusted = untrusted;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Bundle '{path}': background load failed");
        }
        finally
        {
            Report(1f);
            _isDone = true;
        }
    }

    private void Report(float value) =>
        Volatile.Write(ref _progressBits, BitConverter.SingleToInt32Bits(MathX.Clamp01(value)));
}
