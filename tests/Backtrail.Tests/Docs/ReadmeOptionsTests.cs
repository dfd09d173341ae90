/*
 * Compares three sources of option names: the README's command-line block, the usage text and the
 * parser's own lists. One pattern pulls the names out of both texts, so they are compared as sets
 * and wording or order does not matter.
 */
using System.Text.RegularExpressions;
using Backtrail.Game.Tests.Docs;

namespace Backtrail.Tests.Docs;

/// <summary>The README's command-line block and the program's usage text name the same options.</summary>
public partial class ReadmeOptionsTests
{
    /// <summary>
    /// The lookbehind refuses a match that begins inside a word or a longer run of hyphens, so
    /// "a--b" gives nothing, while "--data-dir" is taken whole.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z-]*")]
    private static partial Regex OptionName();

    /// <summary>The options listed in the README's "Command line" section, from its first code block.</summary>
    private static SortedSet<string> ReadmeOptions()
    {
        string readme = File.ReadAllText(RepositoryFiles.Path("README.md"));
        // The leading newline ties the match to the start of a line, so the words in running text
        // do not count.
        int section = readme.IndexOf("\n## Command line", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has a \"Command line\" section");
        int open = readme.IndexOf("```", section, StringComparison.Ordinal);
        // Searching from open + 3 skips the opening fence, which would otherwise be found again as
        // the closing one.
        int close = readme.IndexOf("```", open + 3, StringComparison.Ordinal);
        Assert.True(open > 0 && close > open, "the section opens with a code block of options");
        // The block opens with the command itself, whose own options (--project) are the SDK's.
        var lines = readme[(open + 3)..close].Split('\n').Where(l => !l.TrimStart().StartsWith("dotnet ", StringComparison.Ordinal));
        return Options(string.Join('\n', lines));
    }

    private static SortedSet<string> Options(string text) =>
        new(OptionName().Matches(text).Select(m => m.Value), StringComparer.Ordinal);

    [Fact]
    public void The_readme_lists_exactly_the_options_of_the_usage_text()
    {
        var usage = Options(CommandLine.Usage);
        var readme = ReadmeOptions();
        // Two empty sets would be equal, so this keeps the comparison from passing on nothing.
        Assert.True(usage.Count > 10, "the usage text was read");

        Assert.True(usage.SetEquals(readme),
            $"missing from the README: {string.Join(", ", usage.Except(readme))}; not in the usage text: {string.Join(", ", readme.Except(usage))}");
    }

    [Fact]
    public void Every_option_the_parser_passes_on_is_in_the_usage_text()
    {
        var usage = Options(CommandLine.Usage);
        // Checked one way only: the usage text may name options that are in neither list.
        var known = CommandLine.ExtraWithValue.Concat(CommandLine.ExtraFlags).ToArray();
        Assert.NotEmpty(known);
        Assert.All(known, o => Assert.True(usage.Contains(o), $"{o} is accepted but the usage text does not name it"));
    }
}
