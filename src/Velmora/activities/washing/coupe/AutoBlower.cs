using System.Collections;

namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's drying pass, with no finger needed: the blower slides in from 20 units right, then flies the path of
/// <see cref="pathPoints"/> in <see cref="duration"/> seconds with its air jet on while the water picture fades, and
/// leaves to the right, after which <see cref="onStageCompleted"/> fires (the template binds the hand-over to it). The
/// pass begins only once no interstitial or full-screen ad covers the screen.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class AutoBlower : Task
{
    public const float EntryShift = 20f;
    public const float SlideInDuration = 0.25f;
    public const float PassDelay = 0.15f;
    public const int PathResolution = 10;
    public const float LeaveDuration = 0.35f;

    public GameObject? blower;
    public GameObject? blowerParticles;
    public SpriteRenderer? waterSprite;
    /// <summary>The blower's path, in order (world positions).</summary>
    public Transform[] pathPoints = Array.Empty<Transform>();
    /// <summary>Seconds of the flight and of the water's fade.</summary>
    public float duration = 2f;
    public PathType pathType = PathType.CatmullRom;
    public bool closePath;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>The drying pass has begun; it runs once.</summary>
    [Transient] public bool hasMoved;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        if (!blower)
        {
            Log.Warning($"{name}: no blower; the water stays.");
            return;
        }
        var t = blower.transform;
        var place = t.position;
        t.position = place + new Vector3(EntryShift, 0f, 0f);
        t.TweenMove(place, SlideInDuration).OnComplete(() =>
        {
            if (this) StartCoroutine(DryOnceSeen());
        });
    }

    /// <summary>The pass needs no finger, so it would play out unseen under an interstitial that the task before it
    /// opened: it waits until nothing covers the screen.</summary>
    private IEnumerator DryOnceSeen()
    {
        while (ScreenCovered()) yield return null;
        Dry();
    }

    private static bool ScreenCovered()
    {
        var hub = ServiceManager.instance;
        return hub && hub.IsScreenCovered;
    }

    private void Dry()
    {
        if (hasMoved) return;
        hasMoved = true;
        Tweens.DelayedCall(PassDelay, () =>
        {
            if (!this || !blower) return;
            if (waterSprite) waterSprite.TweenFade(0f, duration);
            Extensions.SetActiveAdvanced(blowerParticles, true);
            var points = new Vector3[pathPoints.Length];
            for (var i = 0; i < points.Length; i++) points[i] = pathPoints[i] ? pathPoints[i].position : blower.transform.position;
            if (points.Length == 0) Log.Warning($"{name}: no path points; the blower stays where it is.");
            var t = blower.transform;
            t.TweenPath(points, duration, pathType, PathResolution, closePath).SetEase(Ease.Linear).OnComplete(() =>
            {
                if (!this || !t) return;
                Extensions.SetActiveAdvanced(blowerParticles, false);
                t.TweenMove(t.position + new Vector3(EntryShift, 0f, 0f), LeaveDuration).OnComplete(() =>
                {
                    if (this) onStageCompleted.Invoke();
                });
            });
        });
    }
}
