/*
 * Pins down how DocumentFormatter lays out JSON text: short values share a line, wide ones are
 * broken out, and numbers and escapes stay as written. Unreadable input gives null and an error,
 * and FirstDifference reports where two texts part.
 */
using Engine;

namespace Engine.Tests;

public class DocumentFormatterTests
{
    [Theory]
    // Short values on one line, keys in the order written, numbers and escapes as written.
    [InlineData("""{"objects":[{"id":"a","position":[0.0,-1.50],"name":"A \u00e9"}]}""",
        "{\n  \"objects\": [{\"id\": \"a\", \"position\": [0.0, -1.50], \"name\": \"A \\u00e9\"}]\n}\n")]
    // Empty lists and objects stay as they are, on their line.
    [InlineData("""{"objects":[],"name":"x","extra":{}}""", "{\n  \"objects\": [],\n  \"name\": \"x\",\n  \"extra\": {}\n}\n")]
    public void ShortValuesStayOnOneLine(string json, string expected)
    {
        Assert.Equal(expected, DocumentFormatter.Format(json, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void AValueTooWideForALineIsBrokenOutButAVectorNeverIs()
    {
        // Invariant culture keeps the decimal separator a point. Forty numbers make the line wider
        // than LineWidth, which shows that number lists are exempt from breaking.
        var numbers = string.Join(", ", Enumerable.Range(0, 40).Select(i => (i * 1.25).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var names = string.Join(", ", Enumerable.Range(0, 12).Select(i => $"\"#object{i}:SpriteRenderer\""));
        var json = "{\"objects\": [{\"id\": \"a\", \"points\": [" + numbers + "], \"refs\": [" + names + "]}]}";

        var text = DocumentFormatter.Format(json, out _)!;

        var lines = text.Split('\n');
        Assert.Contains("      \"points\": [" + numbers + "],", lines);
        Assert.Contains("        \"#object0:SpriteRenderer\",", lines);
        Assert.All(lines.Where(l => !l.Contains("\"points\"")), l => Assert.True(l.Length <= DocumentFormatter.LineWidth, l));
        Assert.Equal(text, DocumentFormatter.Format(text, out _)); // formatting formatted text changes nothing
    }

    [Fact]
    public void TextThatIsNotJsonIsRefusedAndADifferenceIsNamedByItsFirstLine()
    {
        Assert.Null(DocumentFormatter.Format("{\"objects\": [", out var error));
        Assert.NotNull(error);

        Assert.Null(DocumentFormatter.FirstDifference("a\nb\n", "a\nb\n"));
        Assert.Equal((2, "b", "c"), DocumentFormatter.FirstDifference("a\nb\n", "a\nc\n"));
        Assert.Equal((3, "", "(end of file)"), DocumentFormatter.FirstDifference("a\nb\n", "a\nb"));
    }
}
