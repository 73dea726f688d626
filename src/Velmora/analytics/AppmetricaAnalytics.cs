/// <summary>The second analytics service's custom reports.</summary>
public static class AppmetricaAnalytics
{
    /// <summary>Reports key / value pairs (a flat list: key, value, key, value…) under an event type.</summary>
    public static void ReportCustomEvent(AnalyticsType type, IReadOnlyList<string> keysAndValues)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (keysAndValues is not null)
            for (var i = 0; i + 1 < keysAndValues.Count; i += 2)
                pairs.Add(new KeyValuePair<string, string>(keysAndValues[i] ?? "", keysAndValues[i + 1] ?? ""));
        Analytics.Record(AnalyticsBackend.Second, type.ToString(), type.ToString(), pairs);
    }
}
