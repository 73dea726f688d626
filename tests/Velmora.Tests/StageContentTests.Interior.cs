using System.Reflection;
using Engine.Scratch;

namespace Velmora.Tests;

/// <summary>The spray bottles' layers as the shipped stages wire them.</summary>
public sealed partial class StageContentTests
{
    /// <summary>A mat task ends at its fourth counted area: it works on four, each with its controller on the surface's
    /// own object reporting to the task, and the four share the bar through one <see cref="ProgressManager"/> (a
    /// controller still driving the bar with its own share would make it jump from mat to mat).</summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryMatTaskCountsFourAreasThatShareTheBar(string stage)
    {
        var root = BuildStage(stage);
        var managers = root.GetComponentsInChildren<ProgressManager>(includeInactive: true);
        foreach (var task in root.GetComponentsInChildren<MatSprayTask>(includeInactive: true))
        {
            var areas = task.ScratchSurfaces;
            Assert.Equal(MatSprayTask.AreasToFinish, areas.Count);
            var controllers = areas.Select(a => a.GetComponent<ScratchController>()).ToList();
            foreach (var (c, area) in controllers.Zip(areas))
            {
                Assert.True(c is not null, $"{stage}/{task.name}: area {area.name} has no controller on its object");
                Assert.Same(area, c!._scratchCardManager);
                Assert.False(c.isAutoProgress, $"{stage}/{task.name}: area {area.name} drives the bar on its own");
                Assert.Contains(c.onScratchComplete.persistentCalls, p => ReferenceEquals(p.target, task) && p.method == nameof(MatSprayTask.Complete));
            }
            Assert.Single(managers, m => m.scratchCards.Length == controllers.Count && m.scratchCards.All(controllers.Contains));
        }
    }

    /// <summary>A restore layer starts whole, so a spray task's layer that the spray lays on (soap, polish) waits hidden
    /// and is emptied by the stage before its task, rather than showing finished for the frames its task takes to start.</summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void EverySprayedRestoreLayerWaitsHiddenAndIsEmptiedBeforeItsTask(string stage)
    {
        var root = BuildStage(stage);
        var fills = WiredCalls(root).Where(p => p.method == nameof(ScratchSurface.Fill)).Select(p => p.target).ToList();
        foreach (var task in root.GetComponentsInChildren<SprayBottleTask>(includeInactive: true))
            foreach (var layer in task.ScratchSurfaces.Where(s => s.mode == ScratchMode.Restore))
            {
                Assert.False(layer.gameObject.activeInHierarchy, $"{stage}/{task.name}: {layer.name} shows whole before its task");
                Assert.True(fills.Any(t => ReferenceEquals(t, layer)), $"{stage}/{task.name}: nothing empties {layer.name}");
            }
    }

    /// <summary>Every wired call of every event of the tree.</summary>
    private static IEnumerable<PersistentCall> WiredCalls(GameObject root) =>
        from component in root.GetComponentsInChildren<Component>(includeInactive: true)
        from field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
        where typeof(GameEventBase).IsAssignableFrom(field.FieldType)
        let e = field.GetValue(component) as GameEventBase
        where e is not null
        from call in e.persistentCalls
        select call;
}
