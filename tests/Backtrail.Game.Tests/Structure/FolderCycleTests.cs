using Backtrail.Game.Level;
using Xunit.Abstractions;

namespace Backtrail.Game.Tests.Structure;

/// <summary>The game's folders (one namespace each) and which of them use which, read from the compiled game.</summary>
public class FolderCycleTests(ITestOutputHelper output)
{
    private static string Folder(Type t) => (t.Namespace ?? "") switch
    {
        "Backtrail.Game" => "(root)",
        var ns when ns.StartsWith("Backtrail.Game.", StringComparison.Ordinal) => ns["Backtrail.Game.".Length..].Split('.')[0],
        var ns => ns,
    };

    [Fact]
    public void Print_the_folder_graph()
    {
        var refs = TypeReferences.Of(typeof(GameManager).Assembly);
        var edges = new SortedDictionary<string, SortedDictionary<string, SortedSet<string>>>();
        foreach (var (type, used) in refs)
        {
            foreach (var u in used)
            {
                string from = Folder(type), to = Folder(u);
                if (from == to || from.StartsWith('<') || to.StartsWith('<'))
                    continue;
                if (!edges.TryGetValue(from, out var row))
                    edges[from] = row = new();
                if (!row.TryGetValue(to, out var why))
                    row[to] = why = new();
                why.Add(type.Name + " -> " + u.Name);
            }
        }

        foreach (var (from, row) in edges)
            foreach (var (to, why) in row)
                output.WriteLine($"{from} -> {to}: {string.Join(", ", why)}");
    }
}
