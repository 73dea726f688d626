/// <summary>The reachability state the level waits on after a failed delivery.</summary>
public sealed class InternetCheck : Component
{
    [Transient] public bool isConnected = true;
}
