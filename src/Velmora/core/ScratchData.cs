/// <summary>One tool's brush: its shape, size and offset, and the icon the progress bar shows while it is used.</summary>
[Serializable]
public sealed class ScratchData
{
    public Sprite? brushTexture;
    public float brushSize;
    public Vector3 brushOffset;
    public Sprite? progressIcon;
}
