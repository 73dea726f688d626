/// <summary>The kinds of events of the second analytics service.</summary>
public enum AnalyticsType
{
    GameData,
    Extras,
}
