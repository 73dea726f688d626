using System.Collections;
using System.Globalization;
using Tandrel.DLCSystem;

/// <summary>
/// Keeps the level carousel's two strips on the same panel: when one comes to rest on a panel the other follows, and
/// when the screen opens both go to the current vehicle, or, the first time, glide to the next vehicle for a peek and
/// come back. With its templates it first makes the strips' vehicle pages, one per vehicle of the roster, ahead of
/// the pages the screen places after them ("COMING SOON").
/// </summary>
public sealed class ScrollSnapPairSync : Component
{
    public const float DefaultSettleTimeout = 2f;

    public ScrollSnap? A;
    public ScrollSnap? B;
    /// <summary>Longest wait (unscaled seconds) for both strips to settle during the peek; 0 or less waits without limit.</summary>
    public float settleTimeoutSeconds = DefaultSettleTimeout;
    public bool keepSyncedOnCentered = true;
    /// <summary>A vehicle's panel of strip A (a <see cref="VehicleCard"/> showing the vehicle's carousel picture) and its
    /// number chip of strip B.</summary>
    public Template? panelTemplate;
    public Template? numberTemplate;
    [Transient] private bool _suppress;
    private Action<int>? _aCentered;
    private Action<int>? _bCentered;
    private Routine? _startupRoutine;

    protected override void Awake()
    {
        if (panelTemplate is not null) BuildPages(panelTemplate, A, v => v.CarouselPanel);
        if (numberTemplate is not null) BuildPages(numberTemplate, B, _ => null);
    }

    private void BuildPages(Template template, ScrollSnap? strip, Func<VehicleManifest, VehiclePicture?> picture)
    {
        var content = strip && strip.ScrollView ? strip.ScrollView.content : null;
        if (!content)
        {
            Log.Error($"{name}: no strip with content for the vehicle pages of {template.name}.");
            return;
        }
        VehicleCard.BuildAll(template, content.transform, 0, picture);
    }

    protected override void OnEnable()
    {
        Time.targetFrameRate = 60;
        // Strips that have not started yet start on the current vehicle rather than on their first panel.
        if (!PlayerPrefsManager.FirstTimeScroll)
        {
            if (A) A.startPage = PlayerPrefsManager.LevelIndex;
            if (B) B.startPage = PlayerPrefsManager.LevelIndex;
        }
        StartCoroutine(Begin());
    }

    protected override void OnDisable()
    {
        if (_startupRoutine is not null) StopCoroutine(_startupRoutine);
        _startupRoutine = null;
        _suppress = false;
        if (A && _aCentered is not null) A.onPageCentered.RemoveListener(_aCentered);
        if (B && _bCentered is not null) B.onPageCentered.RemoveListener(_bCentered);
    }

    private IEnumerator Begin()
    {
        yield return new WaitForEndOfFrame();
        if (!A || !B)
        {
            Log.Warning("[ScrollSnapPairSync] Assign both A and B.");
            yield break;
        }
        if (keepSyncedOnCentered)
        {
            _aCentered ??= index => Mirror(B, index);
            _bCentered ??= index => Mirror(A, index);
            A.onPageCentered.AddListener(_aCentered);
            B.onPageCentered.AddListener(_bCentered);
        }
        if (PlayerPrefsManager.FirstTimeScroll)
        {
            _startupRoutine = StartCoroutine(Peek());
            yield break;
        }
        A.GoToPage(PlayerPrefsManager.LevelIndex, false);
        B.GoToPage(PlayerPrefsManager.LevelIndex, false);
    }

    private void Mirror(ScrollSnap? target, int index)
    {
        if (_suppress || !target || target.CurrentPage == index) return;
        _suppress = true;
        target.GoToPage(index);
        _suppress = false;
    }

    /// <summary>The first opening: both strips glide to the next vehicle, then back to the current one.</summary>
    private IEnumerator Peek()
    {
        yield return null;
        while (!A || !B || A.PageCount == 0 || B.PageCount == 0) yield return null;
        PlayerPrefsManager.FirstTimeScroll = false;
        var next = PlayerPrefsManager.LevelIndex + 1;
        var current = ClampToRange(PlayerPrefsManager.LevelIndex, 0, next);
        _suppress = true;
        foreach (var page in new[] { next, current })
        {
            A.GoToPage(page);
            B.GoToPage(page);
            var waited = 0f;
            while (!(IsSettled(A, page) && IsSettled(B, page)))
            {
                if (settleTimeoutSeconds > 0f && waited >= settleTimeoutSeconds) break;
                yield return null;
                waited += Time.unscaledDeltaTime;
            }
        }
        _suppress = false;
        _startupRoutine = null;
    }

    /// <summary>The strip is missing, or it is on <paramref name="index"/> (clamped to its pages) and has stopped gliding.</summary>
    public static bool IsSettled(ScrollSnap? carousel, int index) =>
        !carousel || (carousel.CurrentPage == ClampToRange(index, 0, Math.Max(0, carousel.PageCount - 1)) && !carousel.isSnapping);

    public static int ClampToRange(int value, int min, int max) => value < min ? min : value > max ? max : value;
}

/// <summary>
/// On a carousel strip: only the panel nearest the middle shows its chosen child (a highlight), the level label names
/// the panel the strip has come to rest on ("COMING SOON" on the last one), and optionally a strip at rest between two
/// panels is pulled onto the nearer.
/// </summary>
public sealed class CenterOnlyVisibility : Component
{
    public const string LabelPrefix = "LEVEL ";
    public const string ComingSoon = "COMING SOON";
    /// <summary>Below this squared speed the strip counts as resting.</summary>
    public const float RestingSpeedSquared = 0.0001f;

    public ScrollSnap? sss;
    /// <summary>The child of each panel that only the nearest panel shows.</summary>
    public int childIndexToToggle;
    public bool forceCenterWhenIdle;
    public Text? levelText;
    public AudioSource? swipeAudio;
    public AudioSource? swipeNumberAudio;
    [Transient] private int _lastAppliedIndex = -1;
    private Action<int>? _onSelecting;
    private Action<int>? _onCentered;

    protected override void Awake()
    {
        if (!sss) sss = GetComponent<ScrollSnap>();
    }

    protected override void OnEnable() => StartCoroutine(Subscribe());

    protected override void OnDisable()
    {
        if (!sss) return;
        if (_onSelecting is not null) sss.onPageChanged.RemoveListener(_onSelecting);
        if (_onCentered is not null) sss.onPageCentered.RemoveListener(_onCentered);
    }

    private IEnumerator Subscribe()
    {
        yield return new WaitForEndOfFrame();
        if (!sss) yield break;
        EnableChildForIndex(sss.CenteredPage);
        _onSelecting ??= EnableChildForIndex;
        _onCentered ??= index =>
        {
            EnableChildForIndex(index);
            Label(index);
        };
        sss.onPageChanged.AddListener(_onSelecting);
        sss.onPageCentered.AddListener(_onCentered);
    }

    protected override void Update()
    {
        if (!sss || sss.PageCount == 0) return;
        var nearest = sss.CenteredPage;
        if (nearest != _lastAppliedIndex) EnableChildForIndex(nearest);
        var view = sss.ScrollView;
        if (forceCenterWhenIdle && view && !view.isDragging && !sss.isSnapping && view.velocity.LengthSquared() < RestingSpeedSquared
            && nearest != sss.CurrentPage)
            sss.GoToPage(nearest);
    }

    /// <summary>Shows the chosen child on panel <paramref name="index"/> and hides it on every other panel.</summary>
    public void EnableChildForIndex(int index)
    {
        if (!sss) return;
        for (var i = 0; i < sss.PageCount; i++)
        {
            var page = sss.PageRect(i);
            if (!page || page.transform.childCount <= childIndexToToggle) continue;
            var child = page.transform.GetChild(childIndexToToggle).gameObject;
            if (child.activeSelf != (i == index)) child.SetActive(i == index);
        }
        _lastAppliedIndex = index;
    }

    private void Label(int index)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[CenterOnlyVisibility] Centered/Nearest panel index: {0}", index));
        if (!levelText) return;
        levelText.text = sss && index + 1 == sss.PageCount ? ComingSoon : LabelPrefix + (index + 1).ToString("00", CultureInfo.InvariantCulture);
    }

    public void PlaySwipe()
    {
        if (swipeAudio && !swipeAudio.isPlaying) swipeAudio.Play();
    }

    public void PlaySwipeNumber()
    {
        if (swipeNumberAudio && !swipeNumberAudio.isPlaying) swipeNumberAudio.Play();
    }
}
