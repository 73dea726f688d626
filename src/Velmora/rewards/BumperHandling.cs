/// <summary>Shows the bumper object of the colour most recently applied by a paint task when its object is enabled.</summary>
public sealed class BumperHandling : Component
{
    /// <summary>One object per colour index; the others are left as the scene has them.</summary>
    public GameObject?[] bumpers = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        var id = RewardedAtEnd.RewardID;
        var list = bumpers ?? Array.Empty<GameObject?>();
        if (id < 0 || id >= list.Length || !list[id])
        {
            Log.Warning($"{gameObject.Path}: no bumper object for colour {id} ({list.Length} listed).");
            return;
        }
        list[id]!.SetActive(true);
    }
}
