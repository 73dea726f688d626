namespace Engine.Tests;

/// <summary>
/// Assertions over problem and log lines that print every line whole: xunit's own collection messages cut each
/// string at 50 characters and show only the first five, which hides the document, path and cause a line names.
/// </summary>
internal static class WholeLines
{
    /// <summary>Fails when there is any line, listing them all, one a line.</summary>
    public static void Empty(IEnumerable<string> lines)
    {
        var all = lines.ToList();
        Assert.True(all.Count == 0, $"{all.Count} unexpected:\n" + string.Join("\n", all));
    }
}
