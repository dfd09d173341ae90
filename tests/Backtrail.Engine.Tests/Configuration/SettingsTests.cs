/*
 * Checks that settings start at their defaults, take overrides from key=value texts or a JSON
 * file, and survive bad input. The constructor defines one setting of each type (string, int,
 * float, bool) in a fresh registry, and the tests keep the returned handles to read values after
 * applying input. Problems are returned as a list of messages, so an empty list means that
 * everything was accepted. File tests write into a temporary folder that is deleted after each
 * test.
 */
using Backtrail.Engine.Configuration;

namespace Backtrail.Engine.Tests.Configuration;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-settings-").FullName;
    private readonly SettingsRegistry _settings = new();
    private readonly Setting<string> _probe;
    private readonly Setting<int> _retries;
    private readonly Setting<float> _volume;
    private readonly Setting<bool> _fps;

    public SettingsTests()
    {
        _probe = _settings.Define("network.probe_url", "https://example.org/", "connectivity probe");
        _retries = _settings.Define("network.retries", 3, "retries");
        _volume = _settings.Define("audio.volume", 1f, "volume");
        _fps = _settings.Define("debug.show_fps", false, "frame-rate read-out");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Defaults_hold_until_overridden()
    {
        Assert.Equal("https://example.org/", _probe.Value);
        Assert.Empty(_settings.ApplyAssignments(new[] { "network.retries=5", "audio.volume=0.25", "debug.show_fps=true", "network.probe_url=http://a/b=c" }));
        Assert.Equal(5, _retries.Value);
        Assert.Equal(0.25f, _volume.Value);
        Assert.True(_fps.Value);
        Assert.Equal("http://a/b=c", _probe.Value);
    }

    [Theory]
    [InlineData("nope=1", "unknown setting 'nope'")]
    [InlineData("network.retries=many", "setting 'network.retries' expects a whole number, got 'many'")]
    [InlineData("audio.volume=NaN", "setting 'audio.volume' expects a number, got 'NaN'")]
    [InlineData("debug.show_fps=yes", "setting 'debug.show_fps' expects true or false, got 'yes'")]
    [InlineData("novalue", "'novalue' is not of the form key=value")]
    public void Bad_assignments_name_the_key_and_change_nothing(string assignment, string message)
    {
        var errors = _settings.ApplyAssignments(new[] { assignment });
        // Assert.Single fails on zero or several errors and returns the one there is, so the count
        // and the wording are checked together.
        Assert.Equal(message, Assert.Single(errors));
        Assert.Equal(3, _retries.Value);
        Assert.False(_fps.Value);
    }

    [Fact]
    public void A_settings_file_overrides_and_reports_each_bad_entry()
    {
        string path = Path.Combine(_dir, "settings.json");
        // Two good entries and two bad ones, with a comment and a trailing comma that strict JSON
        // would refuse; the reader has to accept both for the values below to arrive.
        File.WriteAllText(path, """
            {
              // comments are allowed
              "network.retries": 7,
              "debug.show_fps": true,
              "audio.volume": "loud",
              "typo.key": 1,
            }
            """);
        var errors = _settings.ApplyFile(path);

        Assert.Equal(7, _retries.Value);
        Assert.True(_fps.Value);
        // One error for the text given to a float and one for the unknown key. Neither stops the
        // good entries from being applied.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("'audio.volume'"));
        Assert.Contains(errors, e => e.Contains("unknown setting 'typo.key'"));
    }

    [Fact]
    public void An_unreadable_settings_file_is_one_clear_error()
    {
        string path = Path.Combine(_dir, "broken.json");
        // The text ends where a value should follow, so the whole file fails to parse and gives
        // one error instead of one for each entry.
        File.WriteAllText(path, "{ \"a\": ");
        var error = Assert.Single(_settings.ApplyFile(path));
        // Only the start is compared, which leaves the wording of the cause after it free.
        Assert.StartsWith($"settings file {path} cannot be read", error);
    }
}
