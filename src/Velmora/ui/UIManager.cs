/// <summary>The gameplay interface of the scene: the current stage, the progress bar and the full-screen fade.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    /// <summary>The stage of the task started most recently.</summary>
    [Transient] public Stage? _stage;
    public ProgressBar? _progressBar;
    /// <summary>The full-screen fade image.</summary>
    public Image? fadeImage;

    protected override void Awake()
    {
        if (Instance && Instance != this) Log.Warning($"A second interface manager on {gameObject.Path}; it takes over.");
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
