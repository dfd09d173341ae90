using System.Text.Json.Nodes;

namespace Backtrail.Reliability.Tests;

/// <summary>
/// Level files made from the authored ones by seeded mutations: values swapped for nulls, wrong types, huge or
/// negative numbers, lists grown past their limits, entries removed or added, unknown fields, cut-off text.
/// The same seed and index always give the same file.
/// </summary>
internal static class LevelFuzzer
{
    private static readonly string[] Words =
    {
        "coin", "checkpoint", "fail", "fails", "complete", "cam", "trolly", "gate", "finish", "sphere", "box", "cone",
        "tree", "pine", "mesa", "reeds", "#zzzzzz", "#112233", "", "\u0000", "null",
    };

    private static readonly double[] Numbers = { 0, -1, 1, 0.5, -0.0001, 3.3e38, -3.3e38, 2147483648, 1e6, -1e6, 90, 1000, 2001, 4.9, 5000, 5001 };

    private static readonly double[] Factors = { 0, -1, 0.5, 0.9, 0.99, 1.01, 1.1, 2, 10, 1e6, -1e6, 3e38 };

    private static readonly int[] Repeats = { 2, 10, 100, 399, 401, 2000 };

    /// <summary>The authored level files copied beside the tests, in a fixed order.</summary>
    public static string[] Authored()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var files = Directory.GetFiles(root, "level*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        Assert.True(files.Length >= 46, $"the authored levels are beside the tests ({files.Length} found in {root})");
        return files.Select(File.ReadAllText).ToArray();
    }

    /// <summary>The <paramref name="index"/>-th fuzzed file of <paramref name="seed"/>.</summary>
    public static string Make(string[] authored, int seed, int index)
    {
        // Not HashCode.Combine: its hashes change from process to process.
        var random = new Random(unchecked(seed * 1_000_003 + index));
        string text = authored[random.Next(authored.Length)];
        var root = JsonNode.Parse(text)!;
        int mutations = random.Next(3) == 0 ? 2 : 1;
        for (int i = 0; i < mutations; i++)
            root = Mutate(root, random);
        text = root.ToJsonString();
        // Now and then the text itself: cut short, or a number the reader takes as infinite.
        return random.Next(20) switch
        {
            0 => text[..random.Next(text.Length)],
            1 => ReplaceANumber(text, random, "1e999"),
            2 => ReplaceANumber(text, random, "-1e999"),
            _ => text,
        };
    }

    // Most mutations keep the file's shape (a number scaled, a list grown, a field dropped) so that many files
    // still get past the reader and into the builder; the rest break a type or the text itself.
    private static JsonNode Mutate(JsonNode root, Random random)
    {
        var nodes = new List<JsonNode>();
        Walk(root, nodes);
        var node = nodes[random.Next(nodes.Count)];
        int roll = random.Next(10);
        switch (node.GetValueKind())
        {
            case System.Text.Json.JsonValueKind.Number when roll < 7:
                return Replace(root, node, JsonValue.Create(node.GetValue<double>() * Factors[random.Next(Factors.Length)]));
            case System.Text.Json.JsonValueKind.String when roll < 6:
                return Replace(root, node, random.Next(4) == 0 ? JsonValue.Create(new string('w', 2500)) : JsonValue.Create(Words[random.Next(Words.Length)]));
            case System.Text.Json.JsonValueKind.Array when roll < 5 && node is JsonArray { Count: > 0 } list:
                var first = list[random.Next(list.Count)];
                int times = Repeats[random.Next(Repeats.Length)];
                for (int i = 0; i < times; i++)
                    list.Add(first?.DeepClone());
                return root;
            case System.Text.Json.JsonValueKind.Array when roll < 6 && node is JsonArray list:
                list.Insert(random.Next(list.Count + 1), null);
                return root;
            case System.Text.Json.JsonValueKind.Object when roll < 4 && node is JsonObject obj && obj.Count > 0:
                obj.Remove(obj.ElementAt(random.Next(obj.Count)).Key);
                return root;
            case System.Text.Json.JsonValueKind.Object when roll < 5 && node is JsonObject obj:
                obj["zz" + random.Next(1000)] = Scalar(random);
                return root;
        }

        return Replace(root, node, random.Next(3) switch
        {
            0 => random.Next(4) switch
            {
                0 => new JsonArray(),
                1 => new JsonObject(),
                2 => new JsonArray((JsonNode?)null),
                _ => Nested(random.Next(2, 80)),
            },
            _ => Scalar(random),
        });
    }

    private static void Walk(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject obj)
            foreach (var (_, child) in obj)
                if (child != null)
                    Walk(child, into);
        if (node is JsonArray list)
            foreach (var child in list)
                if (child != null)
                    Walk(child, into);
    }

    private static JsonNode Replace(JsonNode root, JsonNode node, JsonNode? with)
    {
        switch (node.Parent)
        {
            case JsonObject obj:
                obj[node.GetPropertyName()] = with;
                return root;
            case JsonArray list:
                list[node.GetElementIndex()] = with;
                return root;
            default:
                return with ?? JsonValue.Create("null")!;
        }
    }

    private static JsonNode? Scalar(Random random) => random.Next(4) switch
    {
        0 => null,
        1 => JsonValue.Create(Words[random.Next(Words.Length)]),
        2 => JsonValue.Create(random.Next(2) == 0),
        _ => JsonValue.Create(Numbers[random.Next(Numbers.Length)]),
    };

    private static JsonNode Nested(int depth)
    {
        JsonNode inner = new JsonArray(JsonValue.Create(1));
        for (int i = 0; i < depth; i++)
            inner = new JsonArray(inner);
        return inner;
    }

    private static string ReplaceANumber(string text, Random random, string with)
    {
        var digits = new List<int>();
        for (int i = 1; i < text.Length; i++)
            if (char.IsAsciiDigit(text[i]) && (text[i - 1] == ':' || text[i - 1] == '[' || text[i - 1] == ','))
                digits.Add(i);
        if (digits.Count == 0)
            return text;
        int at = digits[random.Next(digits.Count)];
        int end = at;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '-'))
            end++;
        return text[..at] + with + text[end..];
    }
}
