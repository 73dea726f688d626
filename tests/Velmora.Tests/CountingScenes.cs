namespace Velmora.Tests;

/// <summary>
/// Build indices 0..2 whose scenes build nothing; counts how often each is built, for tests that build the scene
/// they look at themselves and only need to see which scene a load would open.
/// </summary>
public sealed class CountingScenes : ISceneSource
{
    public readonly int[] Builds = new int[3];
    public int SceneCount => 3;
    public string NameOf(int buildIndex) => "Scene" + buildIndex;
    public object? Prepare(int buildIndex) => buildIndex;
    public void Build(object prepared, Scene scene) => Builds[(int)prepared]++;
}
