namespace Backtrail.Engine.Scenes;

/// <summary>Builds the content of a scene: creates its objects and fills in their components' fields.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The scenes of the build, by build index.</summary>
public sealed class SceneTable
{
    private readonly SortedDictionary<int, (string Name, SceneBuilder Build)> _entries = new();

    /// <summary>Registers (or replaces) the scene at <paramref name="buildIndex"/>.</summary>
    public SceneTable Add(int buildIndex, string name, SceneBuilder build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        _entries[buildIndex] = (name, build);
        return this;
    }

    public bool Contains(int buildIndex) => _entries.ContainsKey(buildIndex);

    public int Count => _entries.Count;

    public IEnumerable<int> BuildIndices => _entries.Keys;

    public string NameOf(int buildIndex) => _entries.TryGetValue(buildIndex, out var e) ? e.Name : $"scene {buildIndex}";

    internal bool TryGet(int buildIndex, out string name, out SceneBuilder build)
    {
        if (_entries.TryGetValue(buildIndex, out var e))
        {
            name = e.Name;
            build = e.Build;
            return true;
        }

        name = "";
        build = null!;
        return false;
    }
}
