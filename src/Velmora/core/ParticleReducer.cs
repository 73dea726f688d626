/// <summary>
/// The stage's defence against little device memory: at most the low threshold quarters every task particle
/// system's emission rate and particle limit, at most the medium threshold halves them, more memory leaves them
/// as authored. Runs once per stage, when it first runs, and prewarms every system it changed by 0.1 s.
/// </summary>
internal static class ParticleReducer
{
    /// <summary>The divider for a device with <paramref name="memoryMb"/> MB, or 1 for no reduction.</summary>
    public static int DividerFor(int memoryMb, Stage stage)
    {
        if (memoryMb <= stage.lowMemoryThreshold) return stage.lowDivider;
        if (memoryMb <= stage.mediumMemoryThreshold) return stage.mediumDivider;
        return 1;
    }

    public static void Apply(Stage stage)
    {
        var memory = DeviceInfo.systemMemorySize;
        Log.Info(string.Format("[ParticleOptimizer] Detected System Memory: {0} MB", memory));
        var divider = DividerFor(memory, stage);
        if (divider <= 1)
        {
            // A divider of 0 or less would blow the effects up instead of reducing them.
            if (divider <= 0) Log.Warning($"[ParticleOptimizer] Divider {divider} on {stage.name} is not a reduction; ignored.");
            Log.Info("[ParticleOptimizer] Sufficient memory detected. No particle reduction applied.");
            return;
        }
        var systems = new List<ParticleSystem>();
        foreach (var task in stage.Tasks)
            if (task) systems.AddRange(task.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        foreach (var ps in systems) Adjust(ps, divider);
        Log.Info(string.Format("[ParticleOptimizer] Reduced particle settings with divider {0} on {1} systems.", divider, systems.Count));
    }

    /// <summary>Scales one system's emission and particle limit by 1 / <paramref name="divider"/>.</summary>
    public static void Adjust(ParticleSystem? ps, int divider)
    {
        if (!ps) return;
        ps.ApplyPresetOnce(); // a system that hasn't woken yet would take its preset over the reduction on Awake
        var f = 1f / divider;
        var emission = ps.emission;
        if (emission is not null && emission.enabled)
        {
            var rate = emission.rateOverTime;
            if (rate.mode == MinMaxMode.Constant)
            {
                if (rate.min > 0f) emission.rateOverTime = new MinMax(rate.min * f);
            }
            else
            {
                emission.rateOverTime = new MinMax(rate.min * f, rate.max * f);
            }
        }
        if (ps.main is not null) ps.main.maxParticles = ScaledCount(ps.main.maxParticles, divider);
        Prewarm(ps);
    }

    /// <summary>Advances a system by 0.1 s at once, leaving its object's activity and its playing state as they were.</summary>
    private static void Prewarm(ParticleSystem ps)
    {
        var go = ps.gameObject;
        var wasActive = go.activeSelf;
        var wasPlaying = ps.isPlaying;
        if (!wasActive) go.SetActive(true);
        ps.Simulate(0.1f, withChildren: true, restart: false);
        if (!wasPlaying) ps.Stop();
        if (!wasActive) go.SetActive(false);
    }

    /// <summary>The particle limit divided, rounded to the nearest integer with ties to even (1001 / 2 gives 500).</summary>
    public static int ScaledCount(int count, int divider) =>
        (int)Math.Round(count / (double)divider, MidpointRounding.ToEven);
}
