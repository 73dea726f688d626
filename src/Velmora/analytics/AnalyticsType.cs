/// <summary>The kinds of events of the second analytics service; the member's name is the event name the service
/// receives. Task steps go out as <see cref="GameData"/>, everything else as <see cref="Extras"/>.</summary>
public enum AnalyticsType
{
    Extras = 0,
    GameData = 1,
}
