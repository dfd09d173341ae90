using System.Text.Json;

namespace Backtrail.Reliability.Tests;

/// <summary>Reads a progress file the way a strict outside reader would: one JSON object of whole numbers, or nothing.</summary>
internal static class SavedProgress
{
    /// <summary>The values of <paramref name="path"/>; empty when there is no file. Fails the test on anything else.</summary>
    public static Dictionary<string, int> Read(string path)
    {
        if (!File.Exists(path))
            return new();
        string text = File.ReadAllText(path);
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            Assert.True(values != null, $"{path} holds null");
            return values!;
        }
        catch (JsonException e)
        {
            Assert.Fail($"{path} is not valid saved progress ({e.Message}): {text}");
            throw;
        }
    }

    /// <summary>Fails unless every value of <paramref name="before"/> is still there in <paramref name="after"/>, no lower.</summary>
    public static void NeverLower(IReadOnlyDictionary<string, int> before, IReadOnlyDictionary<string, int> after, string when)
    {
        foreach (var (key, value) in before)
        {
            Assert.True(after.TryGetValue(key, out int now), $"{when}: \"{key}\" was lost (it was {value})");
            Assert.True(now >= value, $"{when}: \"{key}\" went down from {value} to {now}");
        }
    }
}
