namespace Desktop.Tests;

/// <summary>The executable's options and its refusals: each bad start ends with one clear line and a non-zero exit.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--window 12x5", "--window")]
    [InlineData("--window 600by800", "--window")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--memory-mb lots", "--memory-mb")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--tablet --window 600x800", "--tablet")]
    [InlineData("--headless --screenshot x.png", "--screenshot")]
    [InlineData("--screenshot-when splash-shown", "--screenshot-when")]
    [InlineData("--screenshot x.png --screenshot-when soon", "--screenshot-when")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("--test-scene", "--test-scene")]
    [InlineData("--delivery http://cdn.example.invalid/", "--delivery")]
    [InlineData("--delivery", "--delivery")]
    [InlineData("--bench-road --road-laps 0", "--road-laps")]
    [InlineData("--bench-road --road-laps", "--road-laps")]
    [InlineData("--road-laps 2", "--road-laps")]
    [InlineData("--bench-road --bench-game", "--bench-road")]
    [InlineData("--bench-road --headless", "--bench-road")]
    public void Bad_options_are_refused_with_one_line(string args, string named)
    {
        var result = VelmoraProcess.Run(args.Split(' '), environment: VelmoraProcess.NoDisplay);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("Velmora: ", line);
        Assert.Contains(named, line);
    }

    [Theory]
    [InlineData("http://player:hunter2@127.0.0.1:1/")]
    [InlineData("https://player:hunter2@cdn.example.invalid/velmora/")]
    [InlineData("player:hunter2@127.0.0.1")]
    public void A_user_and_password_in_the_delivery_address_never_reach_the_terminal(string address)
    {
        var result = VelmoraProcess.Run(new[] { "--delivery", address }, environment: VelmoraProcess.NoDisplay);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains("--delivery", line);
        Assert.Contains("***@", line);
        Assert.DoesNotContain("hunter2", result.StdErr + result.StdOut);
        Assert.DoesNotContain("player", result.StdErr + result.StdOut);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var result = VelmoraProcess.Run(new[] { "--help" }, environment: VelmoraProcess.NoDisplay);

        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--data-dir", "--tablet", "--window", "--memory-mb", "--frames", "--screenshot", "--screenshot-when", "--headless", "--bench", "--bench-game", "--bench-road", "--road-laps", "--delivery", "--fps", "--help" })
            Assert.Contains(option, result.StdOut);
    }

    public static TheoryData<string, string?> MissingDisplays => new()
    {
        { "unset", null },
        { "unreachable", ":987" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_window_is_refused_with_one_line(string _, string? display)
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var result = VelmoraProcess.Run(new[] { "--frames", "5", "--data-dir", dir.File("data") }, environment: env);

        Assert.Equal(3, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("Velmora: ", line);
        Assert.Contains("display", line);
    }

    public static TheoryData<string, string?, string> BrokenStartupScenes => new()
    {
        { "a field of the wrong shape", "{\"objects\":[{\"id\":\"a\",\"position\":[1,\"x\"]}]}", "Scenes/Startup: objects[0].position[1]: expected a number, got string" },
        { "cut off", "{\"objects\":[{\"id\":", "Scenes/Startup:" },
        { "missing", null, "Startup.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenStartupScenes))]
    public void A_start_up_scene_that_fails_to_load_stops_the_game_with_one_line_naming_the_document_and_place(string _, string? json, string named)
    {
        using var dir = new TempDir();
        var exe = VelmoraProcess.CopyOfTheGame(dir);
        var scene = Path.Combine(Path.GetDirectoryName(exe)!, "content", "Scenes", "Startup.json");
        if (json is null) File.Delete(scene);
        else File.WriteAllText(scene, json);

        var result = VelmoraProcess.Run(new[] { "--headless", "--frames", "600", "--data-dir", dir.File("data") },
            environment: VelmoraProcess.NoDisplay, executable: exe);

        Assert.True(result.ExitCode == 1, result.ToString());
        var line = Assert.Single(result.ErrorLines, l => l.StartsWith("Velmora: ", StringComparison.Ordinal));
        Assert.Contains("start-up scene", line);
        Assert.Contains(named, line);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [LinuxFact]
    public void Named_pipes_at_the_preferences_and_the_saved_notifications_cost_one_line_each_and_the_game_plays_on_with_defaults()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Nothing ever writes into these pipes: a game that opened one to read would wait there for good, and the run
        // would be stopped at its time limit.
        foreach (var name in new[] { "prefs.json", "notifications.bin" })
            Assert.Equal(0, mkfifo(Path.Combine(data, name), 0b110_110_000));

        var result = VelmoraProcess.Run(new[] { "--headless", "--frames", "600", "--data-dir", data }, environment: VelmoraProcess.NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("a named pipe, not a regular file", Assert.Single(result.ErrorLines, l => l.Contains("prefs.json", StringComparison.Ordinal)));
        Assert.Contains("a named pipe, not a regular file", Assert.Single(result.ErrorLines, l => l.Contains("notifications.bin", StringComparison.Ordinal)));
        // The game went on from its defaults and saved them over the pipes as files of its own.
        Assert.StartsWith("{", File.ReadAllText(Path.Combine(data, "prefs.json")).TrimStart());
        Assert.Equal(1, File.ReadAllBytes(Path.Combine(data, "notifications.bin"))[0]);
    }

    [Fact]
    public void Headless_benchmark_prints_median_and_99th_percentile()
    {
        using var dir = new TempDir();
        var result = VelmoraProcess.Run(new[] { "--headless", "--bench", "--frames", "30", "--data-dir", dir.File("data") },
            environment: VelmoraProcess.NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("500 sprites, up to 2000 particles, scratch surface stroked", result.StdOut);
        Assert.Matches(@"median: \d+\.\d+ ms", result.StdOut);
        Assert.Matches(@"p99: \d+\.\d+ ms", result.StdOut);
    }
}

/// <summary>A fact for Linux only, where a named pipe can stand in the data folder.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes in the data folder are tried on Linux";
    }
}
