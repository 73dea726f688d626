/*
 * Measures parsing, building, instantiating and cloning a generated JSON document. Run registers
 * this assembly's component types, stops if the document has errors, warms up each path, then
 * times each through Measure and prints the medians. MakeJson gives every group a link component
 * that refers to its children by id, so a build has references and event calls to handle as well
 * as plain fields. Built trees go to Discard so they don't pile up between timings.
 */
using System.Diagnostics;
using System.Text;
using Engine;

/// <summary>Reading, building and copying a document of about 500 objects (a large stage).</summary>
public static class DocumentBench
{
    public enum BenchMode { Idle, Busy }

    /// <summary>
    /// The field names and the BenchMode names are repeated as text in Part, so a rename must be
    /// made in both places.
    /// </summary>
    public sealed class BenchPart : Component
    {
        public float speed;
        public int count;
        public System.Numerics.Vector3 offset;
        public Color tint;
        public string label = "";
        public BenchMode mode;
        public float[] weights = Array.Empty<float>();
        /// <summary>
        /// Touch and Add are named only as strings, in the onDone entries MakeJson writes.
        /// </summary>
        public void Touch() => count++;
        public void Add(int n) => count += n;
    }

    public sealed class BenchLink : Component
    {
        public BenchPart? first;
        public GameObject? last;
        public GameEvent onDone = new();
    }

    private const int Groups = 100;
    private const int PerGroup = 4;

    public static void Run()
    {
        Log.EchoToConsole = false;
        new Runtime();
        // Comes before the first parse because the JSON names BenchPart and BenchLink by type.
        DocumentTypes.Register(typeof(DocumentBench).Assembly);
        var json = MakeJson();
        // One root plus 100 groups of one parent and four children: 1 + 100 * 5 = 501.
        var objects = 1 + Groups * (1 + PerGroup);

        var parsed = Document.Parse("Bench", json);
        if (parsed.Document is null)
        {
            Console.WriteLine("bench document has errors: " + string.Join("; ", parsed.Errors.Take(3)));
            return;
        }
        // The later parses read the same text, which is why they use Document! without checking
        // again.
        var doc = parsed.Document;

        for (var i = 0; i < 5; i++) // warm up every path
        {
            Discard(Document.Parse("Bench", json).Document!.Build());
            var built = doc.BuildSingleRoot();
            Discard(built, EngineObject.Instantiate(built));
        }

        var parse = Measure(() => { Document.Parse("Bench", json); });
        // Discard runs inside the timed action, so the figures for build, instantiate and clone
        // include destroying the tree.
        var build = Measure(() => Discard(doc.Build()));
        var both = Measure(() => Discard(Document.Parse("Bench", json).Document!.Build()));
        var instantiate = Measure(() => Discard(doc.BuildSingleRoot()));
        // Built outside the timing and shared by all the clone runs, so that figure leaves out
        // building the source; it is destroyed only afterwards.
        var source = doc.BuildSingleRoot();
        var clone = Measure(() => Discard(EngineObject.Instantiate(source)));
        Discard(source);

        Console.WriteLine($"document of {objects} objects, {json.Length / 1024} KB of JSON (median of 30):");
        Console.WriteLine($"  parse + check:        {parse:0.00} ms");
        Console.WriteLine($"  build:                {build:0.00} ms");
        Console.WriteLine($"  parse + build:        {both:0.00} ms (target < 20 ms)");
        Console.WriteLine($"  instantiate template: {instantiate:0.00} ms (target < 20 ms)");
        Console.WriteLine($"  clone built tree:     {clone:0.00} ms (target < 20 ms)");
    }

    private static double Measure(Action action)
    {
        // The "median of 30" text in Run is written by hand and must follow this length.
        var times = new double[30];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // Index 15 of 30 sorted times, the upper of the two middle ones.
        return times[times.Length / 2];
    }

    private static void Discard(params GameObject[] roots)
    {
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
    }

    private static string MakeJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"Bench\",\"objects\":[{\"id\":\"root\",\"name\":\"Stage\",\"children\":[");
        for (var g = 0; g < Groups; g++)
        {
            if (g > 0) sb.Append(',');
            sb.Append($"{{\"id\":\"g{g}\",\"name\":\"Group{g}\",\"position\":[{g},0],\"components\":[");
            Part(sb, g);
            // For group 7 this gives "#g7c0:BenchPart" and "#g7c3", ids that appear later in the
            // text, under children. The onDone targets need c0 and c1, so PerGroup must be at
            // least 2.
            sb.Append($",{{\"type\":\"BenchLink\",\"fields\":{{\"first\":\"#g{g}c0:BenchPart\",\"last\":\"#g{g}c{PerGroup - 1}\",");
            sb.Append($"\"onDone\":[{{\"target\":\"#g{g}c0\",\"call\":\"Touch\"}},{{\"target\":\"#g{g}c1:BenchPart\",\"call\":\"Add\",\"arg\":2}}]}}}}");
            sb.Append("],\"children\":[");
            for (var c = 0; c < PerGroup; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($"{{\"id\":\"g{g}c{c}\",\"name\":\"Part{c}\",\"position\":[0,{c}],\"rotation\":{c * 10},\"scale\":[1,1],\"components\":[");
                // Group 12, child 3 gets 123; the children's numbers stay distinct while PerGroup
                // is at most 10.
                Part(sb, g * 10 + c);
                sb.Append("]}");
            }
            sb.Append("]}");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }

    private static void Part(StringBuilder sb, int n)
    {
        // The ".5" is literal text after the remainder, so n = 10 gives 3.5 whatever the culture.
        sb.Append($"{{\"type\":\"BenchPart\",\"fields\":{{\"speed\":{n % 7}.5,\"count\":{n},\"offset\":[1,2,3],\"tint\":\"#33AAFF\",");
        sb.Append($"\"label\":\"part {n}\",\"mode\":\"{(n % 2 == 0 ? "Idle" : "Busy")}\",\"weights\":[0.1,0.2,0.3]}}}}");
    }
}
