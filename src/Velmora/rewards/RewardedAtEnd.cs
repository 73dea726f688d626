using System.Collections;
using System.Globalization;

/// <summary>
/// The first vehicle's level-end sequence, on the final view that its paint job shows: it opens the showcase offer
/// of the colour just applied as soon as it is enabled, celebrates when the template reports the answer, and
/// continues to the second vehicle.
/// </summary>
public sealed class RewardedAtEnd : Component
{
    public const int NextLevel = 1;

    /// <summary>The colour most recently applied by a paint task in this run; never stored.</summary>
    public static int RewardID;

    /// <summary>One showcase offer per paint colour.</summary>
    public List<ShowRewarded?> ventReward = new();
    public AudioSource? carStart;
    public AudioSource? carIdle;
    public AudioSource? carHorn;
    public GameObject? confettiParticles;
    public TweenAnimation? jeepAnimation;
    [Transient] public bool contClicked;

    private Action? _continue;
    private bool _celebrating;

    private Action ContinueHandler => _continue ??= continueClicked;

    protected override void OnEnable()
    {
        if (RewardID < 0) RewardID = 0;
        Log.Info("The ID is: " + RewardID.ToString(CultureInfo.InvariantCulture));
        LevelEndSequence.OpenShowcase(ventReward, RewardID, ShowNextReward);
        LevelEndSequence.TakeOver(ContinueHandler);
    }

    protected override void OnDisable() => LevelEndSequence.Release(ContinueHandler);

    /// <summary>Wired to the showcase's answer: starts the celebration (once).</summary>
    public void ShowNextReward()
    {
        if (_celebrating) return;
        _celebrating = true;
        StartCoroutine(Celebration());
    }

    private IEnumerator Celebration() => LevelEndSequence.DriveOff(confettiParticles, jeepAnimation, carStart, carIdle, carHorn,
        LevelEndSequence.LongDriveWait, ContinueHandler);

    public void continueClicked()
    {
        if (contClicked) return;
        contClicked = true;
        LevelEndSequence.Continue(NextLevel, playClick: true, hideButtonFirst: false);
    }

    /// <summary>A fresh run: no colour applied yet.</summary>
    internal static void ResetState() => RewardID = 0;
}
