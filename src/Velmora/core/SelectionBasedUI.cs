/// <summary>Shows the interface variant that belongs to the configured selection screen: entry i is active only
/// when i is the selection screen id; an id past the list shows none.</summary>
public sealed class SelectionBasedUI : Component
{
    public GameObject?[] uiObjects = Array.Empty<GameObject?>();

    protected override void Start()
    {
        var selected = MainMenu.SelectionId;
        for (var i = 0; i < uiObjects.Length; i++)
            if (uiObjects[i]) uiObjects[i]!.SetActive(i == selected);
    }
}
