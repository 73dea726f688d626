namespace Velmora.Tests;

/// <summary>
/// A test world for the workshop tasks: a listening mixer, an interface with its progress bar, and the small pieces
/// the part and repair tasks are wired with (a hammer with its head, parts with sprites, points).
/// </summary>
public abstract class WorkshopWorld : TestWorld
{
    protected readonly SoundLog Sound;

    protected WorkshopWorld()
    {
        Sound = SoundLog.Install();
    }

    protected static Hammer MakeHammer(string name = "Hammer")
    {
        var go = new GameObject(name);
        var head = new GameObject("Head").transform;
        head.SetParent(go.transform, false);
        head.localEulerAngles = new Vector3(0f, 0f, Hammer.openRotateValue);
        var hammer = go.AddComponent<Hammer>();
        hammer.rotatingPlier = head;
        return hammer;
    }

    /// <summary>A part with a sprite at a local position under <paramref name="parent"/> (a new parent at the origin when none).</summary>
    protected static GameObject MakePart(string name, Vector3 local, Transform? parent = null, bool active = true, bool sprite = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? new GameObject(name + " holder").transform, false);
        go.transform.localPosition = local;
        if (sprite) go.AddComponent<SpriteRenderer>().sprite = Sprite.Solid(name, 4, 4, Color.white, 4f);
        go.SetActive(active);
        return go;
    }

    protected static Transform MakePoint(string name, Vector3 world, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent is not null) t.SetParent(parent, false);
        t.position = world;
        return t;
    }

    protected static float Alpha(GameObject part) => part.GetComponent<SpriteRenderer>()!.color.a;

    /// <summary>Game times at which <paramref name="clip"/> played.</summary>
    protected float[] PlayTimes(string clip) => Sound.Plays.Where(p => p.clip == clip).Select(p => p.time).ToArray();
}
