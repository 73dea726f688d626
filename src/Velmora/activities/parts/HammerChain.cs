/// <summary>
/// The two-hit hammer chain over a list of points: the hammer flies to each point in turn, strikes it twice and
/// goes on by itself; the callback runs once, 0.25 s after the last point's second blow. At every blow the hammered
/// part's scale shakes, the audio source plays and the effect plays at the point and is left behind under the
/// point's grandparent (so it stays when the part is carried off). A task holds one chain and states its member's
/// approach time and what else a blow does (<see cref="onHit"/>, given the point's index).
/// </summary>
public sealed class HammerChain
{
    public const int BlowsPerPoint = 2;
    /// <summary>The members' approach times: the ambulance and food-truck bumpers, and the data-driven replacement.</summary>
    public const float AmbulanceApproach = 0.5f;
    public const float FoodTruckApproach = 0.35f;
    public const float ReplaceItemsApproach = 0.25f;
    public const float NextPointDelay = 0.25f;
    public const float ShakeDuration = 0.05f;
    public const float ShakeStrength = 0.05f;
    public const int ShakeVibrato = 1;
    public const float ShakeRandomness = 5f;

    private readonly Task _owner;
    private readonly float _approach;
    private readonly Ease _blowEase;
    private bool _running;

    /// <summary>Blows begun at the current point (0, 1 or 2).</summary>
    public int hitCount;
    /// <summary>The hammered part's shake at each blow; members with a heavier blow raise them.</summary>
    public float shakeDuration = ShakeDuration;
    public float shakeStrength = ShakeStrength;
    /// <summary>Extra work of the member at every blow (progress, a clip to load), after the shake and sound.</summary>
    public Action<int>? onHit;
    /// <summary>The wait between the last point's second blow and the callback; a member whose next step follows the
    /// blow at once sets 0.</summary>
    public float callbackDelay = NextPointDelay;

    public HammerChain(Task owner, float approach, Ease blowEase = Ease.OutBounce)
    {
        _owner = owner;
        _approach = approach;
        _blowEase = blowEase;
    }

    public bool IsRunning => _running;

    /// <summary>Starts the chain at point 0. A start while a chain runs is ignored: the points take two blows each.</summary>
    public void Start(GameObject? hammerObj, Transform? targetObj, AudioSource? audioSource, ParticleSystem? particle,
        Transform[]? target, Action? callback)
    {
        if (_running)
        {
            Log.Warning($"{_owner.name}: the hammer is already at work; the second start is ignored.");
            return;
        }
        _running = true;
        hitCount = 0;
        MoveHammer(0, hammerObj, targetObj, audioSource, particle, target ?? Array.Empty<Transform>(), callback);
    }

    /// <summary>One approach and blow at point <paramref name="id"/>; past the last point, the callback.</summary>
    public void MoveHammer(int id, GameObject? hammerObj, Transform? targetObj, AudioSource? audioSource, ParticleSystem? particle,
        Transform[] target, Action? callback)
    {
        if (id >= target.Length)
        {
            _running = false;
            callback?.Invoke();
            return;
        }
        var point = target[id];
        if (!point || !hammerObj)
        {
            Log.Warning($"{_owner.name}: hammer point {id} or the hammer is missing; the point is skipped.");
            hitCount = 0;
            MoveHammer(id + 1, hammerObj, targetObj, audioSource, particle, target, callback);
            return;
        }
        if (particle)
        {
            particle.transform.SetParent(point.parent, true);
            particle.transform.localPosition = point.localPosition;
        }
        hitCount++;
        var hammer = hammerObj.GetComponent<Hammer>();
        hammerObj.transform.TweenMove(point.position, _approach).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (!_owner || !hammer)
            {
                _running = false;
                return;
            }
            hammer.Hammering(() => Hit(id, hammerObj, targetObj, audioSource, particle, target, callback), _blowEase);
        });
    }

    private void Hit(int id, GameObject hammerObj, Transform? targetObj, AudioSource? audioSource, ParticleSystem? particle,
        Transform[] target, Action? callback)
    {
        // A task switched off mid-chain stops striking; its parts stay as the last blow left them.
        if (!_owner || !_owner.gameObject.activeInHierarchy)
        {
            _running = false;
            return;
        }
        if (targetObj) targetObj.TweenShakeScale(shakeDuration, shakeStrength, ShakeVibrato, ShakeRandomness, true);
        if (audioSource && audioSource.clip is not null) audioSource.Play();
        onHit?.Invoke(id);
        if (particle)
        {
            particle.Play();
            var point = target[id];
            var grand = point && point.parent ? point.parent.parent : null;
            particle.transform.SetParent(grand, true);
        }
        if (hitCount >= BlowsPerPoint)
        {
            hitCount = 0;
            var delay = id + 1 >= target.Length ? callbackDelay : NextPointDelay;
            if (delay <= 0f) MoveHammer(id + 1, hammerObj, targetObj, audioSource, particle, target, callback);
            else Tweens.DelayedCall(delay, () => MoveHammer(id + 1, hammerObj, targetObj, audioSource, particle, target, callback));
            return;
        }
        MoveHammer(id, hammerObj, targetObj, audioSource, particle, target, callback);
    }
}
