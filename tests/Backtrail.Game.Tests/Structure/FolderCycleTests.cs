using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Structure;

/// <summary>
/// The game's folders (one namespace each) use one another one way only, read from the compiled game by the
/// types each type's signatures and method bodies name.
/// </summary>
public class FolderCycleTests
{
    private static readonly string[] Checked = { "Level", "Frontend", "Scenes", "Vehicle", "World", "CutScenes" };

    // The components every part reaches by name: the holders of the cross-scene selections and the published
    // instances. Using them is the game's fixed interface between subsystems, not a folder depending on another.
    private static readonly string[] Interface =
    {
        "MainManager", "my_vehicles", "vehicles_selection", "VehicleSelection", "StaticSelections",
        "GameManager", "CollisionManager", "texthandler", "CameraShake",
    };

    // Uses that still point against the folders' order, each with what keeps it. A new one fails the test.
    private static readonly (string From, string To, string Why)[] Known =
    {
        ("LevelScenery", "LevelGround", "a level builds its ground the first time it shows, with the world's geometry"),
        ("LevelScenery", "LevelTerrain", "as above"),
        ("LevelScenery", "CarriedScenery", "as above: on a restart, what the level object before placed, to take instead"),
    };

    private static string Folder(Type t) =>
        t.Namespace is { } ns && ns.StartsWith("Backtrail.Game.", StringComparison.Ordinal) ? ns["Backtrail.Game.".Length..].Split('.')[0] : "";

    [Fact]
    public void The_game_folders_form_no_cycle()
    {
        var edges = Checked.ToDictionary(f => f, _ => new Dictionary<string, List<string>>());
        foreach (var (type, used) in TypeReferences.Of(typeof(GameManager).Assembly))
        {
            string from = Folder(type);
            if (!edges.TryGetValue(from, out var row))
                continue;
            foreach (var target in used)
            {
                string to = Folder(target);
                if (to == from || !edges.ContainsKey(to) || Interface.Contains(target.Name)
                    || Known.Any(k => k.From == type.Name && k.To == target.Name))
                    continue;
                if (!row.TryGetValue(to, out var why))
                    row[to] = why = new List<string>();
                why.Add($"{type.Name} uses {target.Name}");
            }
        }

        Assert.True(edges["Scenes"].ContainsKey("Level") && edges["Vehicle"].ContainsKey("Level"),
            "the scan found the uses scene assembly and vehicle components make of the level folder");
        var cycle = FindCycle(edges);
        Assert.True(cycle == null, cycle == null ? "" :
            "folder cycle " + string.Join(" -> ", cycle) + ":\n" + string.Join("\n",
                cycle.Zip(cycle.Skip(1)).Select(p => $"{p.First} -> {p.Second}: {string.Join(", ", edges[p.First][p.Second].Distinct().Take(6))}")));
    }

    [Fact]
    public void Every_known_exception_is_still_used()
    {
        // An exception the code no longer needs should go from the list, so the list stays the truth.
        var refs = TypeReferences.Of(typeof(GameManager).Assembly);
        foreach (var (from, to, _) in Known)
            Assert.True(refs.Any(r => r.Key.Name == from && r.Value.Any(t => t.Name == to)), $"{from} no longer uses {to}: take it off the list");
    }

    private static List<string>? FindCycle(Dictionary<string, Dictionary<string, List<string>>> edges)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (string next in edges[node].Keys)
            {
                if (state.GetValueOrDefault(next) == 1)
                    return path.Skip(path.IndexOf(next)).Append(next).ToList();
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found)
                    return found;
            }

            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }

        foreach (string node in edges.Keys)
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle)
                return cycle;
        return null;
    }
}
