namespace Velmora.Tests;

/// <summary>
/// A scene list of the game's three build indices whose scenes are a single marker object each, so tests can see
/// which scene was loaded and when. <see cref="Hold"/> keeps a scene's preparation waiting (a slow load) until
/// <see cref="Release"/>; <see cref="OnBuild"/> adds objects to a scene as it is built.
/// </summary>
public sealed class MarkerScenes : ISceneSource
{
    private static readonly string[] Names = { "Startup", "Home", "Gameplay" };
    private readonly ManualResetEventSlim _gate = new(true);

    /// <summary>Build indices in the order their scenes were built.</summary>
    public readonly List<int> Built = new();
    public Action<int>? OnBuild;

    public int SceneCount => Names.Length;
    public string NameOf(int buildIndex) => Names[buildIndex];

    public object? Prepare(int buildIndex)
    {
        _gate.Wait(TimeSpan.FromSeconds(10));
        return buildIndex;
    }

    public void Build(object prepared, Scene scene)
    {
        Built.Add(scene.buildIndex);
        new GameObject(scene.name + " marker");
        OnBuild?.Invoke(scene.buildIndex);
    }

    /// <summary>A slow load: preparation goes back to a worker thread (so frames run on while it waits) and waits.</summary>
    public void Hold()
    {
        SceneManagerCore.PrepareOnCallingThread = false;
        _gate.Reset();
    }

    public void Release() => _gate.Set();

    /// <summary>Installs a fresh list in the current runtime.</summary>
    public static MarkerScenes Install()
    {
        var scenes = new MarkerScenes();
        Runtime.Current.Scenes.Source = scenes;
        return scenes;
    }
}
