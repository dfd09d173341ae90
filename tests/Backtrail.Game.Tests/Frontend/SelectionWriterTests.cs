using System.Text.RegularExpressions;
using Backtrail.Game.Tests.Docs;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The cross-scene selections change only through StaticSelections, so every way they move is in one file.</summary>
public class SelectionWriterTests
{
    // Each selection: the class file that declares it and its field name.
    public static TheoryData<string, string> Selections => new()
    {
        { "MainManager", "mode_index" },
        { "MainManager", "current_level" },
        { "my_vehicles", "counter" },
        { "vehicles_selection", "counter" },
        { "VehicleSelection", "i" },
        { "GameManager", "currentlevel" },
        { "CollisionManager", "failscount" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Only_the_selections_type_writes_a_selection(string owner, string field)
    {
        const string assign = @"\s*(=(?!=)|\+\+|--|[-+*/]=)";
        var qualified = new Regex($@"\b{owner}\.{field}{assign}|(\+\+|--){owner}\.{field}\b");
        // Inside its own class the field is written by its bare name (not a declaration or a loop variable).
        var bare = new Regex($@"(?<![\w.]|int |var |static )\b{field}{assign}|(\+\+|--){field}\b");
        var writers = new List<string>();
        foreach (string project in new[] { "src/Backtrail.Game", "src/Backtrail" })
        {
            foreach (string file in Directory.EnumerateFiles(RepositoryFiles.Path(project), "*.cs", SearchOption.AllDirectories))
            {
                string name = Path.GetFileName(file);
                if (name == "StaticSelections.cs" || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                    continue;
                bool own = name == owner + ".cs" || name.StartsWith(owner + ".", StringComparison.Ordinal);
                var lines = File.ReadAllLines(file);
                for (int n = 0; n < lines.Length; n++)
                {
                    string line = lines[n].TrimStart();
                    if (line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith("///", StringComparison.Ordinal))
                        continue;
                    if (qualified.IsMatch(line) || (own && bare.IsMatch(line)))
                        writers.Add($"{Path.GetRelativePath(RepositoryFiles.Path(""), file)}:{n + 1}: {line}");
                }
            }
        }

        Assert.True(writers.Count == 0, $"{owner}.{field} is written outside StaticSelections:\n{string.Join("\n", writers)}");
    }
}
