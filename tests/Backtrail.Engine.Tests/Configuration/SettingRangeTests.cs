/*
 * Checks how a setting with bounds and a file of unknown keys are reported. xUnit builds a new
 * instance for each test case, so a case starts with its own registry, one float setting at its
 * default of 1, and its own temporary folder that Dispose deletes. Both tests apply input and then
 * look at the returned error texts and at the setting's value, because bad input comes back as
 * messages, not as exceptions.
 */
using System.Text;
using Backtrail.Engine.Configuration;

namespace Backtrail.Engine.Tests.Configuration;

/// <summary>Settings that only mean something within a range, and settings files far off the mark.</summary>
public sealed class SettingRangeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-ranges-").FullName;
    private readonly SettingsRegistry _settings = new();
    private readonly Setting<float> _fill;

    public SettingRangeTests() => _fill = _settings.Define("ads.fill_rate", 1f, "share of loads that fill", 0f, 1f);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    [InlineData("1e38", false)]
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("0.25", true)]
    public void A_value_outside_the_range_is_refused_with_the_key_named(string value, bool accepted)
    {
        // Regression: out-of-range fill rates and delays were taken silently.
        var errors = _settings.ApplyAssignments(new[] { "ads.fill_rate=" + value });
        if (accepted)
        {
            Assert.Empty(errors);
            // Parsed with the invariant culture so that "0.25" means the same on a machine that
            // writes decimals with a comma.
            Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), _fill.Value);
        }
        else
        {
            Assert.Equal($"setting 'ads.fill_rate' expects a number from 0 to 1, got '{value}'", Assert.Single(errors));
            Assert.Equal(1f, _fill.Value);
        }
    }

    [Theory]
    [InlineData(1, "unknown setting 'k0'")]
    [InlineData(3, "3 unknown settings: 'k0', 'k1', 'k2'")]
    [InlineData(100_000, "100000 unknown settings: 'k0', 'k1', 'k2', 'k3', 'k4' and 99995 more")]
    public void Unknown_keys_of_a_file_are_named_by_the_first_few_and_counted(int count, string message)
    {
        // Regression: a file of 100,000 unknown keys printed 100,000 lines.
        var json = new StringBuilder("{\"ads.fill_rate\": 0.5");
        // Starting each added entry with a comma is valid because the known entry already stands
        // first; the closing brace follows at the write.
        for (int i = 0; i < count; i++)
            json.Append(",\"k").Append(i).Append("\": 1");
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json.Append('}').ToString());

        var errors = _settings.ApplyFile(path);

        // All unknown keys share a single error that names at most five: with 100,000 keys, k0 to
        // k4 are named and 99,995 counted.
        Assert.Equal($"{path}: {message}", Assert.Single(errors));
        Assert.Equal(0.5f, _fill.Value);
    }
}
