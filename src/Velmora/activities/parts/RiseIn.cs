using System.Collections;

/// <summary>
/// How a new part rises into place from below: it is shown 10 units under its rest point, rises to 2 under it, holds,
/// then settles with a short wobble while its landing sound plays. The coupe's bumper and lamp and the camper's ladder
/// place their parts this way; each states only its rise, hold, landing delay and step names.
/// </summary>
public static class RiseIn
{
    public const float Depth = 10f;
    public const float StopBelow = 2f;
    public const float WobbleDegrees = 2f;
    public const float WobbleLeg = 0.1f;
    public const int WobbleLoops = 4;
    public const float Settle = 0.5f;

    /// <summary>What a member of the placement states.</summary>
    /// <param name="Rise">seconds from the depth to the stop point</param>
    /// <param name="Hold">seconds held at the stop point</param>
    /// <param name="LandingDelay">seconds into the settle at which the landing sound plays</param>
    /// <param name="BeginEvent">the start step sent as the part appears</param>
    /// <param name="EndEvent">the completion step sent once it has settled</param>
    public readonly record struct Values(float Rise, float Hold, float LandingDelay, string BeginEvent, string EndEvent);

    /// <summary>
    /// Raises <paramref name="part"/> (placed at its rest point, hidden) into place for <paramref name="task"/>: the
    /// begin step and <paramref name="riseClip"/> on <paramref name="sfx"/> as it appears, <paramref name="landClip"/>
    /// as it lands, and the end step once it has settled. The routine ends then; a missing part only sends the steps.
    /// </summary>
    public static IEnumerator Place(Task task, GameObject? part, AudioSource? sfx, AudioClip? riseClip, AudioClip? landClip, Values v)
    {
        task.LogStartEvent(v.BeginEvent);
        Play(sfx, riseClip);
        if (!part)
        {
            Log.Warning($"{task.name}: no part to raise into place.");
            task.LogCompleteEvent(v.EndEvent);
            yield break;
        }
        var t = part.transform;
        var rest = t.localPosition;
        t.localPosition = rest + new Vector3(0f, -Depth, 0f);
        part.SetActive(true);
        t.TweenLocalMove(rest + new Vector3(0f, -StopBelow, 0f), v.Rise);
        yield return new WaitForSeconds(v.Rise + v.Hold);
        if (!task || !t) yield break;
        if (sfx) sfx.clip = landClip;
        Tweens.DelayedCall(v.LandingDelay, () =>
        {
            if (sfx) sfx.Play();
        });
        var turn = t.localEulerAngles;
        t.TweenLocalRotate(new Vector3(turn.X, turn.Y, WobbleDegrees), WobbleLeg).SetLoops(WobbleLoops, LoopType.Yoyo);
        t.TweenLocalMove(rest, Settle);
        yield return new WaitForSeconds(Settle);
        if (task) task.LogCompleteEvent(v.EndEvent);
    }

    private static void Play(AudioSource? sfx, AudioClip? clip)
    {
        if (!sfx) return;
        sfx.clip = clip;
        sfx.Play();
    }
}
