using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Tests;

/// <summary>
/// What the shipped stages must get right in their data, beyond what reading them checks: a tyre change's body rests
/// where its jack puts it down and has a camera view for every step that asks for one, every view stays on the wash
/// bay at phone, tablet and wide sizes, and every analytics name follows the names' patterns.
/// </summary>
public sealed partial class StageContentTests : ShippedContentWorld
{
    public StageContentTests() : base("stage-content")
    {
        LoadShippedContent();
    }

    private static string StagePath(string stage) => Path.Combine(Root, "vehicles", stage[..3], "stages", stage + ".json");

    private static GameObject BuildStage(string stage) =>
        Template.FromText("Stages/" + stage, File.ReadAllText(StagePath(stage)))!.Instantiate();

    /// <summary>Every shipped stage, by name.</summary>
    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(FindRootForData(), "vehicles");
        foreach (var file in Directory.EnumerateDirectories(root).SelectMany(v => Directory.EnumerateFiles(Path.Combine(v, "stages"), "*.json"))
                     .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal))
            data.Add(file!);
        return data;
    }

    private static string FindRootForData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Scenes", "Startup.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    /// <summary>The tyre changes, with the camera views each asks for: the start, the jack's arrival, two taps, then the
    /// first car's screw-in and jack return, the sedan's and the bus's jack return (the bus's offer takes one more).</summary>
    public static TheoryData<string, int> TyreChanges => new()
    {
        { "L01_S4_Repair", 6 },
        { "L02_S3_PaintJob", 5 },
        { "L03_S4_Paint", 6 },
    };

    [Theory]
    [MemberData(nameof(TyreChanges))]
    public void ATyreChangesBodyRestsWhereItsJackLowersItAndEveryViewItAsksForIsThere(string stage, int views)
    {
        var root = BuildStage(stage);
        var task = Assert.Single(root.GetComponentsInChildren<TyreChangeTask>(includeInactive: true));
        var jack = root.GetComponentsInChildren<JackLifter>(includeInactive: true).Single(j => j.tyreChangeScript == task);
        var settings = (JackLifter.Variant)jack.GetType().GetField("Values")!.GetValue(null)!;
        var rest = settings.SettleBodyTo ?? settings.LowerAtOnceTo;

        // The jack puts the body down at a fixed local height: a body resting elsewhere sinks into the floor or floats.
        Assert.NotNull(task.jeepWithouTyres);
        if (rest is { } y) Assert.Equal(y, task.jeepWithouTyres!.localPosition.Y, 3);
        // A request past the last view is skipped, so a missing view leaves the camera where the step before left it,
        // and a view nothing asks for is never seen.
        Assert.Equal(views, task.CameraViews.Count);
        Assert.Empty(Errors());
    }

    public static TheoryData<string, int, int> StagesAtSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var stage in Stages())
            foreach (var (w, h) in new[] { (540, 960), (768, 1024), (1280, 800) })
                data.Add(stage, w, h);
        return data;
    }

    /// <summary>Whatever a view frames lies on the wash bay's backdrop: past its edge the screen shows the bare clear
    /// colour (a flat band over the ceiling, a white strip at the side).</summary>
    [Theory]
    [MemberData(nameof(StagesAtSizes))]
    public void EveryCameraViewOfAStageInTheWashBayStaysOnTheBay(string stage, int width, int height)
    {
        var root = BuildStage(stage);
        var bay = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).FirstOrDefault(r => r.gameObject.name == "Wash Bay");
        if (bay is null) return; // a stage with a backdrop of its own
        var bounds = bay.bounds;
        var tablet = CameraView.IsTabletScreen(width, height);
        var aspect = (float)width / height;
        var outside = new List<string>();
        foreach (var task in root.GetComponentsInChildren<Task>(includeInactive: true))
            foreach (var (view, i) in task.CameraViews.Select((v, i) => (v, i)).Where(p => p.v is not null))
            {
                if (FramedWithTheirOffer.Contains((stage, task.gameObject.name, i))) continue;
                var (position, size) = tablet ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
                var half = new Vector2(size * aspect, size);
                var over = MathF.Max(MathF.Max(bounds.min.X - (position.X - half.X), position.X + half.X - bounds.max.X),
                    MathF.Max(bounds.min.Y - (position.Y - half.Y), position.Y + half.Y - bounds.max.Y));
                if (over > Tolerance)
                    outside.Add($"{task.gameObject.name}/view {i} at {position.X:0.##},{position.Y:0.##} size {size:0.##} ({over:0.00} past the bay)");
            }
        Assert.True(outside.Count == 0, $"{stage} at {width}x{height}: " + string.Join("; ", outside));
    }

    private const float Tolerance = 0.01f;

    /// <summary>The in-level buttons' rectangles in screen pixels from the top left, read from the gameplay scene's
    /// button bar: each is anchored to a top corner of a canvas that fits its reference layout by the smaller ratio.</summary>
    private static List<(string Name, float Left, float Top, float Right, float Bottom)> InLevelButtons(int width, int height)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "Scenes", "Gameplay.json")));
        static JsonElement? Find(JsonElement e, string name)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("name", out var n) && n.GetString() == name) return e;
                foreach (var p in e.EnumerateObject()) if (Find(p.Value, name) is { } hit) return hit;
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) if (Find(item, name) is { } hit) return hit;
            return null;
        }
        static Vector2 Pair(JsonElement fields, string name) => new(fields.GetProperty(name)[0].GetSingle(), fields.GetProperty(name)[1].GetSingle());
        var bar = Find(doc.RootElement, "Button Bar")!.Value;
        var scale = MathF.Min(width / 1080f, height / 1920f);
        var buttons = new List<(string, float, float, float, float)>();
        foreach (var child in bar.GetProperty("children").EnumerateArray())
        {
            var rect = child.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "RectTransform").GetProperty("fields");
            var (anchor, pivot, at, size) = (Pair(rect, "anchorMin"), Pair(rect, "pivot"), Pair(rect, "anchoredPosition"), Pair(rect, "sizeDelta"));
            // Canvas units up from the bottom left, then screen pixels down from the top left.
            var left = anchor.X * width / scale + at.X - pivot.X * size.X;
            var bottom = anchor.Y * height / scale + at.Y - pivot.Y * size.Y;
            buttons.Add((child.GetProperty("name").GetString()!, left * scale, height - (bottom + size.Y) * scale, (left + size.X) * scale, height - bottom * scale));
        }
        return buttons;
    }

    /// <summary>The wash bay's wall fittings stay clear of the in-level buttons in every view that shows them whole, at
    /// phone, tablet and wide sizes: a button standing on a picture looks like part of it, and the picture looks covered.</summary>
    [Theory]
    [MemberData(nameof(StagesAtSizes))]
    public void NoWallFittingOfTheWashBaySitsUnderAnInLevelButton(string stage, int width, int height)
    {
        var root = BuildStage(stage);
        var fittings = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(r => r.gameObject.name == "Hose Reel" && r.gameObject.activeSelf).ToList();
        if (fittings.Count == 0) return; // a stage with a backdrop of its own, or one that hides the fitting
        var buttons = InLevelButtons(width, height);
        var tablet = CameraView.IsTabletScreen(width, height);
        var covered = new List<string>();
        foreach (var task in root.GetComponentsInChildren<Task>(includeInactive: true))
            foreach (var (view, i) in task.CameraViews.Select((v, i) => (v, i)).Where(p => p.v is not null))
            {
                var (position, size) = tablet ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
                var perUnit = height / (2f * size);
                foreach (var fitting in fittings)
                {
                    var b = fitting.bounds;
                    var (left, right) = (width / 2f + (b.min.X - position.X) * perUnit, width / 2f + (b.max.X - position.X) * perUnit);
                    var (top, bottom) = (height / 2f - (b.max.Y - position.Y) * perUnit, height / 2f - (b.min.Y - position.Y) * perUnit);
                    // A close-up that shows only a piece of the fitting at its edge shows no fitting a button could hide.
                    if (left < 0 || top < 0 || right > width || bottom > height) continue;
                    foreach (var button in buttons)
                        if (MathF.Min(right, button.Right) - MathF.Max(left, button.Left) > 0 && MathF.Min(bottom, button.Bottom) - MathF.Max(top, button.Top) > 0)
                            covered.Add($"{task.gameObject.name}/view {i}: {fitting.gameObject.name} ({left:0},{top:0})..({right:0},{bottom:0}) under the {button.Name}");
                }
            }
        Assert.True(covered.Count == 0, $"{stage} at {width}x{height}: " + string.Join("; ", covered));
    }

    /// <summary>Views framed around an offer's cards, which cover the floor below the bay: they move with the offer's
    /// layout, not here.</summary>
    private static readonly HashSet<(string Stage, string Task, int View)> FramedWithTheirOffer = [("L01_S5_PaintJob", "Paint Job", 1)];

    /// <summary>The fields that hold analytics names, by what they hold: a whole step name, a prefix the code adds a
    /// step to, an interstitial placement, an offer.</summary>
    private static readonly Dictionary<string, Regex> NameFields = new()
    {
        ["startedEventString"] = StepNameShape(), ["completedEventString"] = StepNameShape(),
        ["bumperEvent"] = StepNameShape(), ["grillEvent"] = StepNameShape(), ["lightsEvent"] = StepNameShape(),
        ["lightsEvent1"] = StepNameShape(), ["eventName"] = StepNameShape(), ["onShowRewardEvent"] = StepNameShape(),
        ["onCloseRewardEvent"] = StepNameShape(), ["doorFixEventStart"] = StepNameShape(), ["doorFixEventComp"] = StepNameShape(),
        ["brokenCoverEvents"] = StepNameShape(), ["headLightEvents"] = StepNameShape(),
        ["eventPrefix"] = StepPrefixShape(), ["glassEventPrefix"] = StepPrefixShape(), ["newGlassEventPrefix"] = StepPrefixShape(),
        ["eventStrings"] = StepNameShape(), ["onBumperComplete"] = StepNameShape(), ["onLightsStart"] = StepNameShape(),
        ["interstitialEventPrefix"] = PlacementShape(), ["rewardPrefix"] = OfferShape(),
    };

    /// <summary>Placements the game has always sent under these names, though they break the pattern.</summary>
    private static readonly HashSet<string> FixedNames = ["Int_L1_Wash", "Int_L1_RepairTire"];

    /// <summary>`L<n>_<Area>_<Step>_Start` … `_Comp`, sub-steps `_Begin` / `_End`, offers' and cards' `_Show` / `_Close`.</summary>
    [GeneratedRegex(@"^L(?<n>\d+)_(Intro_(Show|Close)|[A-Z][A-Za-z0-9]*(_[A-Z][A-Za-z0-9]*)+_(Start|Comp|Begin|End|Show|Close))$")]
    private static partial Regex StepNameShape();

    /// <summary>`L<n>_<Area>_<Step>`, optionally ending in the separator the code's suffix follows.</summary>
    [GeneratedRegex(@"^L(?<n>\d+)_[A-Z][A-Za-z0-9]*(_[A-Z][A-Za-z0-9]*)+_?$")]
    private static partial Regex StepPrefixShape();

    [GeneratedRegex(@"^Int_L(?<n>\d+)_[A-Z][A-Za-z0-9]*(_[A-Z][A-Za-z0-9]*)+$")]
    private static partial Regex PlacementShape();

    [GeneratedRegex(@"^Rew_L(?<n>\d+)_[A-Z][A-Za-z0-9]*$")]
    private static partial Regex OfferShape();

    /// <summary>A value shaped like an analytics name: whatever field holds one must be a field named above.</summary>
    [GeneratedRegex(@"^(L\d+_|Int_L|Rew_L)")]
    private static partial Regex LooksLikeAName();

    [GeneratedRegex(@"^L\d{2}_S\d+_[A-Za-z]+$")]
    private static partial Regex StageName();

    /// <summary>Every analytics name a stage writes has its kind's shape and this vehicle's number, a start name ends in
    /// "_Start" (a name without it sends no level start), and an info card that shows also closes.</summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryNameAStageSendsFollowsThePatternOfItsKind(string stage)
    {
        var number = int.Parse(stage.AsSpan(1, 2), System.Globalization.CultureInfo.InvariantCulture);
        using var doc = JsonDocument.Parse(File.ReadAllText(StagePath(stage)));
        var wrong = new List<string>();
        void Check(string field, string value, string path)
        {
            if (FixedNames.Contains(value)) return;
            if (!NameFields.TryGetValue(field, out var shape))
            {
                if (field != "name" || !StageName().IsMatch(value)) wrong.Add($"{path}: {value} is in a field not known to hold a name");
                return;
            }
            var m = shape.Match(value);
            if (!m.Success) wrong.Add($"{path}: {value} does not follow the pattern of a {field}");
            else if (m.Groups["n"].Value != number.ToString(System.Globalization.CultureInfo.InvariantCulture))
                wrong.Add($"{path}: {value} names another vehicle than L{number}");
        }
        void Walk(JsonElement e, string field, string path)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    if (e.TryGetProperty("startedEventString", out var shown) && shown.GetString() is { } show && show.EndsWith("_Intro_Show", StringComparison.Ordinal))
                    {
                        var close = show[..^"Show".Length] + "Close";
                        if (!e.TryGetProperty("completedEventString", out var closed) || closed.GetString() != close)
                            wrong.Add($"{path}: the card that sends {show} has no {close}");
                    }
                    foreach (var p in e.EnumerateObject()) Walk(p.Value, p.Name, path + "." + p.Name);
                    break;
                case JsonValueKind.Array:
                    var i = 0;
                    foreach (var item in e.EnumerateArray()) Walk(item, field, $"{path}[{i++}]");
                    break;
                case JsonValueKind.String when e.GetString() is { } s && LooksLikeAName().IsMatch(s):
                    // A wired call's argument: only placements are passed that way.
                    Check(field == "arg" && s.StartsWith("Int_", StringComparison.Ordinal) ? "interstitialEventPrefix" : field, s, path);
                    break;
            }
        }
        Walk(doc.RootElement, "", stage);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Tools the finger drags or sends, by stage, task object and tool object: each must be in its task's first view
    /// at phone and tablet sizes, where the player looks for it.</summary>
    public static TheoryData<string, string, string, int, int> ToolsAtSizes()
    {
        var data = new TheoryData<string, string, string, int, int>();
        foreach (var (stage, task, tool) in new[]
                 {
                     ("L01_S2_Engine", "Engine Dust", "Blower"),
                     ("L03_S1_Wash", "Dust Blowing", "Blower"),
                     ("L03_S2_Side", "Side Buff", "Buffer"),
                     ("L04_S2_Side", "Side Buff", "Buffer"),
                     ("L04_S4_PaintJob", "Filler Sanding", "Buffer"),
                     ("L04_S3_Front", "Glass Removal", "Hammer"),
                     ("L05_S1_Wash", "Moss Wash", "Water Gun"),
                     ("L05_S1_Wash", "Sponge Wash", "Sponge"),
                     ("L05_S1_Wash", "Buff", "Polisher"),
                     ("L05_S1_Wash", "Cloth Wipe", "Cloth"),
                     ("L05_S1_Wash", "Window Spray", "Spray Bottle"),
                     ("L05_S2_Garage", "Dust Blowing", "Blower"),
                     ("L05_S2_Garage", "Rust Buff", "Rust Buffer"),
                     ("L05_S3_Interior", "Vacuum Cleaning", "Vacuum"),
                     ("L05_S3_Interior", "Mats Clean", "Cleaner Bottle"),
                     ("L05_S3_Interior", "Mats Soap", "Soap Bottle"),
                     ("L05_S3_Interior", "Mats Buff", "Polish Bottle"),
                     ("L05_S3_Interior", "Seats Soap", "Seat Soap Bottle"),
                     ("L05_S3_Interior", "Seats Buff", "Seat Polish Bottle"),
                     ("L05_S4_Door", "Door Repair", "Grinder"),
                     ("L05_S4_Door", "Exhaust Cut", "Pipe Cutter"),
                     ("L07_S1_Wash", "Brush Wash", "Foam Brush"),
                     ("L07_S3_Repair", "Bumper Mounts", "Cutter"),
                     ("L07_S3_Repair", "Dent Pulling", "Dent Puller"),
                     ("L07_S4_PaintJob", "Paint Stripping", "Stripper Bottle"),
                     ("L09_S3_PaintJob", "Crack Filling", "Filler Gun"),
                 })
            foreach (var (w, h) in new[] { (540, 960), (768, 1024) })
                data.Add(stage, task, tool, w, h);
        return data;
    }

    /// <summary>Most of a tool's picture lies inside its task's first view: a tool that starts off the edge leaves
    /// the player nothing to pick up.</summary>
    [Theory]
    [MemberData(nameof(ToolsAtSizes))]
    public void ADraggedToolStartsInsideItsTasksFirstView(string stage, string taskName, string toolName, int width, int height)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<Task>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        var tool = root.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.gameObject.name == toolName);
        var view = task.CameraViews[0];
        var tablet = CameraView.IsTabletScreen(width, height);
        var (position, size) = tablet ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
        var half = new Vector2(size * width / height, size);
        var (min, max) = (new Vector2(position.X, position.Y) - half, new Vector2(position.X, position.Y) + half);

        var pictures = tool.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => r.sprite is not null).ToList();
        Assert.NotEmpty(pictures);
        foreach (var picture in pictures)
        {
            var b = picture.bounds;
            var inside = MathF.Max(0, MathF.Min(b.max.X, max.X) - MathF.Max(b.min.X, min.X)) * MathF.Max(0, MathF.Min(b.max.Y, max.Y) - MathF.Max(b.min.Y, min.Y));
            var share = inside / (b.size.X * b.size.Y);
            Assert.True(share >= ToolShareInView,
                $"{stage}/{taskName}/{picture.gameObject.name} at {width}x{height}: {share:P0} of it in the view");
        }
    }

    private const float ToolShareInView = 0.9f;

    /// <summary>The lowest share of the screen a banner advertisement covers (50 of 320 points wide, at phone and
    /// tablet shapes).</summary>
    private const float BannerBand = 0.09f;

    /// <summary>The truck's spray bottle slides in to its rest (its parent's origin) when the insect spray starts:
    /// there, most of it lies in the task's first view and clear of the banner along the screen's bottom.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void TheInsectSprayBottleRestsInViewAboveTheBanner(int width, int height)
    {
        var root = BuildStage("L04_S1_Wash");
        var task = Assert.Single(root.GetComponentsInChildren<InsectSpray>(includeInactive: true));
        var bottle = task.sprayBottle!.transform;
        bottle.localPosition = Vector3.Zero; // where the start slides it
        var view = task.CameraViews[0];
        var (position, size) = CameraView.IsTabletScreen(width, height)
            ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
        var half = new Vector2(size * width / height, size);
        var min = new Vector2(position.X - half.X, position.Y - size + BannerBand * 2f * size);
        var max = new Vector2(position.X + half.X, position.Y + size);
        var picture = bottle.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Single(r => r.sprite is not null);
        var b = picture.bounds;
        var inside = MathF.Max(0, MathF.Min(b.max.X, max.X) - MathF.Max(b.min.X, min.X)) * MathF.Max(0, MathF.Min(b.max.Y, max.Y) - MathF.Max(b.min.Y, min.Y));
        var share = inside / (b.size.X * b.size.Y);
        Assert.True(share >= ToolShareInView, $"{width}x{height}: {share:P0} of the bottle in the view above the banner");
    }

    /// <summary>The top of the offer cards as a share of the screen's height from the bottom: their centre 640 and half
    /// their height 190 of the interface's 1920 reference height, which every size fits by its height.</summary>
    private const float OfferCardsTop = (640f + 190f) / 1920f;

    /// <summary>Offers shown over a view of the part they are about, by stage, task, view and part: the city car's tyre
    /// offer in the tyre change's last view (the new tyre on the front wheel), its bumper offer in the headlight change's
    /// last view, the sedan's in the front end's fourth view, where its windscreen went in, the bus's in its bumper
    /// removal's last view, the bus's tyre offer in its tyre change's last view, and the camper's colour offer in its paint
    /// job's view (its wheels the lowest part).</summary>
    public static TheoryData<string, string, int, string, int, int> OffersAtSizes()
    {
        var data = new TheoryData<string, string, int, string, int, int>();
        foreach (var (stage, task, view, part) in new[]
                 {
                     ("L01_S4_Repair", "Tyre Change", -1, "Wheel Front"),
                     ("L01_S4_Repair", "Headlight Change", -1, "New Bumper"),
                     ("L02_S1_Wash", "Front End", 3, "Bumper New"),
                     ("L03_S3_FrontRear", "Bumper Removal", 3, "New Bumper"),
                     ("L03_S4_Paint", "Tyre Change", -1, "New Tyre"),
                     ("L08_S4_PaintJob", "Paint Job", -1, "Wheel Front"),
                 })
            foreach (var (w, h) in new[] { (540, 960), (768, 1024), (1280, 800) })
                data.Add(stage, task, view, part, w, h);
        return data;
    }

    /// <summary>The part an offer is about stays above its cards, and on the screen, at every size: the player sees
    /// what the choice will change, and then the choice in place.</summary>
    [Theory]
    [MemberData(nameof(OffersAtSizes))]
    public void AnOfferLeavesItsPartAboveItsCards(string stage, string taskName, int viewIndex, string partName, int width, int height)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<Task>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        var part = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).First(r => r.gameObject.name == partName);
        var view = task.CameraViews[viewIndex < 0 ? task.CameraViews.Count + viewIndex : viewIndex];
        var (position, size) = CameraView.IsTabletScreen(width, height)
            ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
        var b = part.bounds;
        var bottom = (b.min.Y - (position.Y - size)) / (2f * size);
        Assert.True(bottom >= OfferCardsTop, $"{partName} at {width}x{height}: its bottom at {bottom:P0} of the height, the cards' top at {OfferCardsTop:P0}");
        var half = size * width / height;
        Assert.True(b.min.X >= position.X - half && b.max.X <= position.X + half && b.max.Y <= position.Y + size,
            $"{partName} at {width}x{height}: ({b.min.X:0.##},{b.min.Y:0.##})..({b.max.X:0.##},{b.max.Y:0.##}) leaves the view");
    }

    /// <summary>The bus's and the truck's paint jobs hand over to a tyre change or a colour offer with the gun still
    /// where the finger left it, over the nuts and the cards: their completion puts the gun away.</summary>
    [Theory]
    [InlineData("L03_S4_Paint")]
    [InlineData("L04_S4_PaintJob")]
    public void APaintJobPutsItsGunAwayWhenItCompletes(string stage)
    {
        var root = BuildStage(stage);
        var task = Assert.Single(root.GetComponentsInChildren<PaintTask>(includeInactive: true));
        Assert.NotNull(task.paintCannon);
        Assert.Contains(task.onStageCompleted.persistentCalls,
            c => ReferenceEquals(c.target, task.paintCannon) && c.method == "SetActive" && c.argument is false);
    }

    /// <summary>Parts that fly in as a task ends, by stage, task object, part and the picture behind them, at phone,
    /// tablet and wide sizes.</summary>
    public static TheoryData<string, string, string, string, int, int> PartsPlacedAtTheEnd()
    {
        var data = new TheoryData<string, string, string, string, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (768, 1024), (1280, 800) })
            data.Add("L05_S4_Door", "Exhaust Cut", "New Exhaust", "Underbody", w, h);
        return data;
    }

    /// <summary>A part placed at a task's end is the payoff: its showing moves the cameras to the task's last view, the
    /// part lies whole inside that view, and the picture behind it runs past the view's sides, so neither the part's
    /// tip nor the backdrop's edge is cut.</summary>
    [Theory]
    [MemberData(nameof(PartsPlacedAtTheEnd))]
    public void APartPlacedAtATasksEndIsWholeInTheViewItEndsOn(string stage, string taskName, string partName, string backdropName, int width, int height)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<Task>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        var renderers = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        var part = renderers.Single(r => r.gameObject.name == partName);
        var backdrop = renderers.Single(r => r.gameObject.name == backdropName);

        var onShow = part.GetComponent<Tandrel.Velmora.TaskOnEnable>();
        Assert.NotNull(onShow);
        Assert.Contains(onShow!.onEnable.persistentCalls, c => ReferenceEquals(c.target, task) && c.method == "NextCameraView");

        var view = task.CameraViews[^1];
        var (position, size) = CameraView.IsTabletScreen(width, height)
            ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
        var half = new Vector2(size * width / height, size);
        var (min, max) = (new Vector2(position.X, position.Y) - half, new Vector2(position.X, position.Y) + half);
        var p = part.bounds;
        Assert.True(p.min.X >= min.X && p.max.X <= max.X && p.min.Y >= min.Y && p.max.Y <= max.Y,
            $"{stage}/{partName} at {width}x{height}: ({p.min.X:0.##},{p.min.Y:0.##})..({p.max.X:0.##},{p.max.Y:0.##}) in a view of ({min.X:0.##},{min.Y:0.##})..({max.X:0.##},{max.Y:0.##})");
        var b = backdrop.bounds;
        Assert.True(b.min.X <= min.X && b.max.X >= max.X,
            $"{stage}/{backdropName} at {width}x{height}: {b.min.X:0.##}..{b.max.X:0.##} across a view of {min.X:0.##}..{max.X:0.##}");
    }

    /// <summary>The offer that follows a paint job covers the lower screen with its cards: the gun, done with, goes
    /// away as soon as the paint surface is complete rather than hanging over the vehicle and between the cards.</summary>
    [Theory]
    [InlineData("L01_S5_PaintJob")]
    [InlineData("L03_S4_Paint")]
    [InlineData("L04_S4_PaintJob")]
    public void APaintJobsGunGoesAwayWhenItsPaintIsComplete(string stage)
    {
        var root = BuildStage(stage);
        var task = Assert.Single(root.GetComponentsInChildren<PaintTask>(includeInactive: true));
        Assert.NotNull(task.paintCannon);
        var completion = Assert.Single(root.GetComponentsInChildren<ScratchController>(includeInactive: true),
            c => c.onScratchComplete.persistentCalls.Any(p => ReferenceEquals(p.target, task) && p.method == nameof(PaintTask.PaintJobComplete)));
        Assert.Contains(completion.onScratchComplete.persistentCalls,
            c => ReferenceEquals(c.target, task.paintCannon) && c.method == "SetActive" && c.argument is false);
    }

    /// <summary>Tasks whose own look says nothing about where to touch, with the thing their hint must show: a hint hand
    /// that is up as soon as the task's object is, or a ring on every piece to work on.</summary>
    public static TheoryData<string, string, string> HintedTasks => new()
    {
        { "L01_S1_Wash", "Foam Wash", HintHandSprite }, { "L01_S1_Wash", "Rinse", HintHandSprite },
        { "L01_S2_Engine", "Trash Pick-up", HintHandSprite }, { "L01_S2_Engine", "Engine Dust", RingSprite },
        { "L01_S5_PaintJob", "Sticker Scraping", HintHandSprite }, { "L01_S5_PaintJob", "Paint Job", HintHandSprite },
        { "L02_S2_Interior", "Trash Pick-up", HintHandSprite }, { "L02_S3_PaintJob", "Paint Job", HintHandSprite },
        { "L03_S1_Wash", "Foam Wash", HintHandSprite }, { "L03_S1_Wash", "Rinse", HintHandSprite },
        { "L03_S2_Side", "Stickers", HintHandSprite }, { "L03_S4_Paint", "Paint Job", HintHandSprite },
        { "L04_S1_Wash", "Info Card", HintHandSprite }, { "L04_S1_Wash", "Foam Wash", HintHandSprite }, { "L04_S1_Wash", "Rinse", HintHandSprite },
        { "L04_S2_Side", "Side Buff", HintHandSprite }, { "L04_S4_PaintJob", "Filler Sanding", HintHandSprite },
        { "L04_S4_PaintJob", "Paint Job", HintHandSprite },
        { "L05_S1_Wash", "Moss Wash", HintHandSprite }, { "L05_S1_Wash", "Sponge Wash", HintHandSprite },
        { "L05_S1_Wash", "Buff", HintHandSprite }, { "L05_S1_Wash", "Cloth Wipe", HintHandSprite },
        { "L05_S1_Wash", "Window Spray", HintHandSprite }, { "L05_S2_Garage", "Cobweb Sweep", RingSprite },
        { "L05_S2_Garage", "Dust Blowing", HintHandSprite }, { "L05_S2_Garage", "Rust Buff", HintHandSprite },
        { "L05_S3_Interior", "Vacuum Cleaning", HintHandSprite }, { "L05_S3_Interior", "Mats Clean", HintHandSprite },
        { "L05_S3_Interior", "Mats Soap", HintHandSprite }, { "L05_S3_Interior", "Mats Buff", HintHandSprite },
        { "L05_S3_Interior", "Seats Soap", HintHandSprite }, { "L05_S3_Interior", "Seats Buff", HintHandSprite },
        { "L05_S4_Door", "Door Repair", HintHandSprite }, { "L05_S4_Door", "Exhaust Cut", HintHandSprite },
        { "L09_S1_Wash", "Info Card", HintHandSprite },
    };

    // Sprites are named by their file.
    private const string HintHandSprite = "hint_hand";
    private const string RingSprite = "glow_ring";

    [Theory]
    [MemberData(nameof(HintedTasks))]
    public void ATaskShowsWhatToTouchAsSoonAsItStarts(string stage, string taskName, string sprite)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<Task>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        // Up with the task's object: every object between the picture and the task's object is shown at rest.
        bool UpWithTheTask(GameObject go)
        {
            for (var t = go.transform; t is not null && t != task.transform; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
        var shown = task.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(r => r.sprite?.name == sprite && UpWithTheTask(r.gameObject)).ToList();
        Assert.True(shown.Count > 0, $"{stage}/{taskName} shows no {sprite} when it starts");
        if (sprite != RingSprite) return;
        // One ring on every web, whichever tool sweeps them.
        var dust = task.GetComponent<EngineDustRemoval>();
        var webs = dust ? dust!._cobWebEffects : task.GetComponent<CobWebRemoval>()!._cobWebEffects;
        Assert.Equal(webs.Length, shown.Count);
    }

    /// <summary>Tasks whose first-touch hint goes only with a press: a stroke begun before the task came up (the last
    /// one of the task before running on) finishes the task without one, so its completion puts the hint away too.</summary>
    public static TheoryData<string, string> TasksThatPutTheirHintAway => new()
    {
        { "L06_S1_Wash", "Dust Blowing" }, { "L06_S1_Wash", "Mud Wash" }, { "L06_S1_Wash", "Foam Wash" },
        { "L06_S1_Wash", "Moss Wash" }, { "L06_S2_Interior", "Seat Trash" }, { "L06_S2_Interior", "Seat Soap" },
        { "L06_S2_Interior", "Seat Buff" }, { "L06_S2_Interior", "Seat Clean" }, { "L06_S4_Front", "Bumper Swap" },
        { "L06_S4_Front", "Headlight Swap" }, { "L06_S4_Front", "Scratch Buff" }, { "L06_S5_PaintJob", "Paint Job" },
        { "L06_S5_PaintJob", "Tyre Wash" },
    };

    [Theory]
    [MemberData(nameof(TasksThatPutTheirHintAway))]
    public void AHintNeverTouchedLeavesWithItsTask(string stage, string taskName)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<Task>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        var completed = task.GetType().GetField("onStageCompleted")?.GetValue(task) as GameEvent;
        Assert.NotNull(completed);
        var hints = task.GetComponentsInChildren<TutorialAutoTurnOff>(includeInactive: true);
        Assert.NotEmpty(hints);
        foreach (var hint in hints)
            Assert.True(completed!.persistentCalls.Any(c => ReferenceEquals(c.target, hint.gameObject) && c.method == "SetActive" && c.argument is false),
                $"{stage}/{taskName} completes with its hint '{hint.gameObject.name}' still up");
    }

    /// <summary>The truck's windscreen hint moves on to the next pane at each stop, and a looping tween restarts from
    /// its first start whenever its object comes back: the moved object carries no tween of its own, its hand does.</summary>
    [Fact]
    public void TheTrucksWindscreenHintMovesAsAWholeWithItsHandTweenedInside()
    {
        var root = BuildStage("L04_S3_Front");
        var task = Assert.Single(root.GetComponentsInChildren<PaneHammerTask>(includeInactive: true));
        var hint = task.handHolding;
        Assert.NotNull(hint);
        Assert.Null(hint!.GetComponent<TweenAnimation>());
        Assert.Contains(hint.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), r => r.sprite?.name == HintHandSprite);
        Assert.NotEmpty(hint.GetComponentsInChildren<TweenAnimation>(includeInactive: true));
    }

    /// <summary>The city car's windscreen breaks in three states, each taken by a tap of its own: every state's tap puts
    /// away a hint hand that was up as soon as the state was (the first state's with the task).</summary>
    [Fact]
    public void EveryCrackStateOfTheWindscreenShowsAHintAndItsTapPutsItAway()
    {
        var root = BuildStage("L01_S5_PaintJob");
        var task = Assert.Single(root.GetComponentsInChildren<WindScreenFixing>(includeInactive: true));
        static bool UpWith(GameObject go, Transform top)
        {
            for (var t = go.transform; t is not null && t != top; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
        Assert.NotEmpty(task.windScreenRenderers);
        foreach (var (state, i) in task.windScreenRenderers.Select((r, i) => (r, i)))
        {
            var tap = state.GetComponent<TapOnCollider>();
            Assert.NotNull(tap);
            var hint = tap!.onTap.persistentCalls
                .Where(c => c.method == "SetActive" && c.argument is false && c.target is GameObject)
                .Select(c => (GameObject)c.target!)
                .FirstOrDefault(go => go.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Any(r => r.sprite?.name == HintHandSprite));
            Assert.True(hint is not null, $"crack state {i}'s tap puts no hint hand away");
            // The first state is up with the task; each later one comes up when the one before breaks, its hint with it.
            Assert.True(i == 0 ? hint!.activeSelf : hint!.transform.IsChildOf(state.transform) && UpWith(hint, state.transform),
                $"crack state {i}'s hint is not up when the state comes up");
        }
    }

    /// <summary>Point weldings whose machine the finger drags, by stage and task object, at phone, tablet and wide sizes.</summary>
    public static TheoryData<string, string, int, int> WeldingsAtSizes()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (768, 1024), (1280, 800) })
            data.Add("L10_S2_Engine", "Rod Welding", w, h);
        return data;
    }

    /// <summary>The machine snaps its torch onto each weld point in turn and rides there while it welds: at every point
    /// the machine's picture stays whole inside the task's first view, so the outermost weld does not push it off the
    /// screen's edge.</summary>
    [Theory]
    [MemberData(nameof(WeldingsAtSizes))]
    public void AWeldingMachineStaysInViewAtEveryWeldPoint(string stage, string taskName, int width, int height)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<PointWeldingTask>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        Assert.NotNull(task.weldingMachine);
        Assert.NotEmpty(task.handHoldingPoints);
        var view = task.CameraViews[0];
        var (position, size) = CameraView.IsTabletScreen(width, height)
            ? (view.cameraTabletPosition, view.cameraTabletSize) : (view.cameraMobilePosition, view.cameraMobileSize);
        var half = new Vector2(size * width / height, size);
        var (min, max) = (new Vector2(position.X, position.Y) - half, new Vector2(position.X, position.Y) + half);
        var machine = task.weldingMachine!.transform;
        var pictures = machine.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => r.sprite is not null).ToList();
        Assert.NotEmpty(pictures);
        foreach (var point in task.handHoldingPoints)
        {
            machine.position = point.position;
            foreach (var picture in pictures)
            {
                var b = picture.bounds;
                Assert.True(b.min.X >= min.X && b.max.X <= max.X && b.min.Y >= min.Y && b.max.Y <= max.Y,
                    $"{stage}/{picture.gameObject.name} on {point.gameObject.name} at {width}x{height}: ({b.min.X:0.##},{b.min.Y:0.##})..({b.max.X:0.##},{b.max.Y:0.##}) in a view of ({min.X:0.##},{min.Y:0.##})..({max.X:0.##},{max.Y:0.##})");
            }
        }
    }

    /// <summary>A coat sprayed on last in its stage stays on the vehicle as the stage's end picture: when its task
    /// completes, the coat covers the whole layer rather than keeping the gaps the spraying was allowed to leave.</summary>
    [Theory]
    [InlineData("L10_S1_Wash", "Soap Spray")]
    public void ACoatLeftOnTheVehicleCoversItWholeWhenItsTaskCompletes(string stage, string taskName)
    {
        var root = BuildStage(stage);
        var task = root.GetComponentsInChildren<LayerSprayTask>(includeInactive: true).Single(t => t.gameObject.name == taskName);
        var coat = Assert.Single(task._scratchCardManagers);
        task.onStageStarted.Invoke();
        Assert.True(coat.ErasedFraction > 0.99f, $"{stage}/{taskName}: the coat starts {coat.ErasedFraction:P0} erased");

        task.onStageCompleted.Invoke();

        Assert.True(coat.ErasedFraction < 0.01f, $"{stage}/{taskName}: {coat.ErasedFraction:P0} of the coat is still bare at the end");
    }

    /// <summary>Parts swapped by a tap, each with its own hint hand under the tap: the hand's fingertip (its position)
    /// stays on that tap's collider all through its swing, so it never seems to point at the part just swapped.</summary>
    public static TheoryData<string, string> TapHints => new()
    {
        { "L08_S3_Front", "Bumper Tap" }, { "L08_S3_Front", "Headlights Tap" }, { "L08_S3_Front", "Wipers Tap" },
    };

    [Theory]
    [MemberData(nameof(TapHints))]
    public void ATapHintsFingertipStaysOnItsTapThroughItsSwing(string stage, string tapName)
    {
        var root = BuildStage(stage);
        var tap = root.GetComponentsInChildren<TapOnCollider>(includeInactive: true).Single(t => t.gameObject.name == tapName);
        var box = tap.GetComponent<BoxCollider2D>();
        Assert.NotNull(box);
        var hand = tap.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Single(r => r.sprite?.name == HintHandSprite);
        var swing = hand.GetComponent<TweenAnimation>();
        Assert.True(swing is { animationType: TweenAnimationType.LocalMove, isRelative: true }, $"{stage}/{tapName}'s hand does not swing by a relative move");
        var t = hand.transform;
        var ends = new[] { t.position, t.parent!.TransformPoint(t.localPosition + swing!.endValueV3) };
        foreach (var end in ends)
            Assert.True(box!.OverlapPoint(new Vector2(end.X, end.Y)), $"{stage}/{tapName}'s hand points at ({end.X:0.##}, {end.Y:0.##}), off its tap");
    }
}
