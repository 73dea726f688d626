using System.Collections;

/// <summary>
/// The part swap every part-replacement task plays once the work on a part is done: the old part wobbles loose,
/// drops, slides off to the left and fades, while the new part comes in from where the old one left, wobbles and
/// settles in its place. Two kinds share the moves and differ in where the old part exits:
/// <see cref="Relative"/> (15 units left of its start) and <see cref="Absolute"/> (the fixed local point
/// <see cref="AbsoluteExit"/> of its parent, remembered in <see cref="SwapPoints"/> for the task's later swaps).
/// The routines run on their owner task; each part may be missing and each step checks for it.
/// </summary>
public static class PartSwap
{
    public const float WobbleAngle = 2f;
    public const float WobbleLeg = 0.1f;
    /// <summary>Yoyo loops (there and back is two) of a part coming off and of one going on.</summary>
    public const int OffWobbleLoops = 4;
    public const int OnWobbleLoops = 6;
    public const float DropDistance = 2f;
    public const float DropDuration = 0.5f;
    public const float ExitDistance = 15f;
    public const float ExitDuration = 0.5f;
    public const float FadeDuration = 0.25f;
    public const float SettleDuration = 0.5f;
    public const float LooseWait = 0.25f;
    /// <summary>After the drop: the drop's own time and a short rest.</summary>
    public const float DropWait = 0.75f;
    public const float ExitWait = 0.5f;
    public const float EntryHold = 0.25f;
    public const float SettleWait = 0.5f;

    public static readonly Vector3 AbsoluteExit = new(-ExitDistance, 0f, 0f);
    public static readonly Vector3 Drop = new(0f, -DropDistance, 0f);

    public static Tween Wobble(Transform part, int loops) =>
        part.TweenLocalRotate(new Vector3(0f, 0f, WobbleAngle), WobbleLeg).SetLoops(loops, LoopType.Yoyo);

    /// <summary>Fades the part's sprite (when it has one) to nothing.</summary>
    public static void FadeOut(GameObject part)
    {
        var sr = part.GetComponent<SpriteRenderer>();
        if (sr) sr.TweenFade(0f, FadeDuration);
    }

    /// <summary>
    /// The relative swap (2.25 s with both parts): <paramref name="removeSfx"/> as the old part wobbles loose (only
    /// with a source and the clip), <paramref name="replacementSfx"/> loaded as it drops and replayed as the new part
    /// comes in and as it settles. The old part leaves for 15 units left of its start and fades there; the new part
    /// is put at that point and settles at its own place. Without an old part the new one dips from its place to its
    /// parent's origin and back; without a new part the routine ends once the old one is gone (1.5 s).
    /// </summary>
    public static IEnumerator Relative(GameObject? oldPart, GameObject? newPart, AudioSource? source, AudioClip? removeSfx,
        AudioClip? replacementSfx)
    {
        if (source && removeSfx is not null)
        {
            source.Stop();
            source.clip = removeSfx;
            source.Play();
        }
        if (oldPart) Wobble(oldPart.transform, OffWobbleLoops);
        yield return new WaitForSeconds(LooseWait);

        if (source)
        {
            source.clip = replacementSfx;
            PlayLoaded(source);
        }
        if (oldPart)
        {
            var t = oldPart.transform;
            var start = t.localPosition;
            var exit = start + AbsoluteExit;
            t.TweenLocalMove(start + Drop, DropDuration);
            yield return new WaitForSeconds(DropWait);

            if (t) t.TweenLocalMove(exit, ExitDuration).OnComplete(() =>
            {
                if (oldPart) FadeOut(oldPart);
            });
            yield return new WaitForSeconds(ExitWait);
        }
        else yield return new WaitForSeconds(ExitWait);

        if (!newPart) yield break;
        var n = newPart.transform;
        var settle = n.localPosition;
        var entry = oldPart ? oldPart.transform.localPosition : settle;
        n.localPosition = entry;
        newPart.SetActive(true);
        if (!oldPart) n.TweenLocalMove(Vector3.Zero, EntryHold);
        PlayLoaded(source);
        yield return new WaitForSeconds(EntryHold);

        if (!n) yield break;
        Wobble(n, OnWobbleLoops);
        n.TweenLocalMove(settle, SettleDuration);
        PlayLoaded(source);
        yield return new WaitForSeconds(SettleWait);
    }

    /// <summary>What the one audio source of an absolute swap plays: at the start, the drop, the new part's entry and
    /// the settle (any may be absent).</summary>
    public readonly record struct Clips(AudioClip? Start, AudioClip? Drop, AudioClip? Entry, AudioClip? Settle);

    /// <summary>
    /// The absolute swap of one old part for a new one (steps 1 to 5 of the family; the member adds its own end):
    /// records <see cref="SwapPoints.initPos"/>, drops and records <see cref="SwapPoints.midPos"/>, exits to
    /// <see cref="AbsoluteExit"/> and records <see cref="SwapPoints.finalPos"/> when it arrives, then brings the new
    /// part from there through the dropped point to where the old part started, settling in
    /// <paramref name="settleDuration"/>. <paramref name="onEntry"/> runs as the new part is put at the exit point.
    /// </summary>
    public static IEnumerator Absolute(GameObject? oldPart, GameObject? newPart, SwapPoints points, AudioSource? source, Clips clips,
        float settleDuration, Action? onEntry = null) =>
        Swap(oldPart, newPart, points, source, clips, settleDuration, SettleWait, exitFromDrop: false, onEntry, LooseWait, ExitWait);

    /// <summary>
    /// The swap of the cut-off parts (3 s with both parts): as the absolute swap, but the old part exits 15 units
    /// left of where it dropped to, and the new part, brought in from there through the dropped point, settles at its
    /// own place in <paramref name="settle"/> seconds, which the routine waits out. A task may hold the old part
    /// loose for <paramref name="looseWait"/> and wait <paramref name="exitWait"/> on its exit instead of the family's.
    /// </summary>
    /// <remarks><paramref name="onSettle"/> runs as the new part starts to settle, or once the old part is gone when
    /// there is no new one.</remarks>
    public static IEnumerator FromDrop(GameObject? oldPart, GameObject? newPart, AudioSource? source, Clips clips, float settle,
        Action? onSettle = null, float looseWait = LooseWait, float exitWait = ExitWait) =>
        Swap(oldPart, newPart, new SwapPoints(), source, clips, settle, settle, exitFromDrop: true, null, looseWait, exitWait, onSettle);

    private static IEnumerator Swap(GameObject? oldPart, GameObject? newPart, SwapPoints points, AudioSource? source, Clips clips,
        float settleDuration, float settleWait, bool exitFromDrop, Action? onEntry, float looseWait, float exitWait,
        Action? onSettle = null)
    {
        if (oldPart)
        {
            var t = oldPart.transform;
            points.initPos = t.localPosition;
            PlayClip(source, clips.Start);
            Wobble(t, OffWobbleLoops);
            yield return new WaitForSeconds(looseWait);

            PlayClip(source, clips.Drop);
            if (t) t.TweenLocalMove(t.localPosition + Drop, DropDuration);
            yield return new WaitForSeconds(DropWait);

            if (t)
            {
                points.midPos = t.localPosition;
                points.finalPos = Vector3.Zero;
                t.TweenLocalMove(exitFromDrop ? points.midPos + AbsoluteExit : AbsoluteExit, ExitDuration).OnComplete(() =>
                {
                    if (!oldPart) return;
                    points.finalPos = oldPart.transform.localPosition;
                    FadeOut(oldPart);
                });
            }
            yield return new WaitForSeconds(exitWait);
        }

        onEntry?.Invoke();
        if (!newPart)
        {
            onSettle?.Invoke();
            yield break;
        }
        var n = newPart.transform;
        var rest = exitFromDrop ? n.localPosition : points.initPos;
        n.localPosition = points.finalPos;
        newPart.SetActive(true);
        n.TweenLocalMove(points.midPos, DropDuration);
        PlayClip(source, clips.Entry);
        yield return new WaitForSeconds(SettleWait);

        if (!n) yield break;
        Wobble(n, OnWobbleLoops);
        n.TweenLocalMove(rest, settleDuration);
        PlayClip(source, clips.Settle);
        onSettle?.Invoke();
        yield return new WaitForSeconds(settleWait);
    }

    private static void PlayLoaded(AudioSource? source)
    {
        if (source && source.clip is not null) source.Play();
    }

    private static void PlayClip(AudioSource? source, AudioClip? clip)
    {
        if (!source || clip is null) return;
        source.clip = clip;
        source.Play();
    }
}

/// <summary>
/// The three places an absolute part swap keeps in its task, because later steps and swaps of the same task reuse
/// them: where the old part rested, where it had dropped to, and the exit point it reached.
/// </summary>
[Serializable]
public sealed class SwapPoints
{
    public Vector3 initPos;
    public Vector3 midPos;
    public Vector3 finalPos;
}
