namespace Velmora.Tests;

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

    /// <summary>Fails unless the lines are exactly these, in order, listing both whole.</summary>
    public static void Equal(IEnumerable<string> expected, IEnumerable<string> actual, string? what = null)
    {
        var want = expected.ToList();
        var got = actual.ToList();
        Assert.True(want.SequenceEqual(got),
            $"{what}{(what is null ? "" : ": ")}expected {want.Count}:\n{string.Join("\n", want)}\ngot {got.Count}:\n{string.Join("\n", got)}");
    }
}
