/// <summary>The stored settings of the game, set in the start-up scene's service hub.</summary>
[Serializable]
public sealed class GameSettings
{
    /// <summary>Base fraction (0..1) at which a scratch surface that completes by percentage counts as done.</summary>
    public float Percentage = 0.9f;
}
