/*
 * Holds the TriggerKinds table against the collision handler, the level generator script and the
 * README. The script and the README are read as text from the repository and cut down to sets of
 * tags by the generated patterns, so a tag added to the table alone fails the tests.
 */
using System.Text.RegularExpressions;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Docs;

namespace Backtrail.Game.Tests.Triggers;

/// <summary>The trigger-kind table against everything that must know the same tags.</summary>
public partial class TriggerKindTests
{
    /// <summary>
    /// The group ends at the first closing parenthesis. The list may run over several lines, but a
    /// parenthesis inside it would cut it short.
    /// </summary>
    [GeneratedRegex(@"TRIGGER_TAGS = \(([^)]*)\)")]
    private static partial Regex GeneratorTags();

    [GeneratedRegex("\"([a-z]+)\"")]
    private static partial Regex Quoted();

    [GeneratedRegex("`([a-z]+)`")]
    private static partial Regex Backticked();

    [Fact]
    public void Every_kind_has_its_handler_and_every_handler_its_kind()
    {
        foreach (var kind in TriggerKinds.All)
        {
            // Checked both ways: an OnEnter kind must be answered on entering, and a kind with
            // another reaction must not be.
            bool answered = CollisionManager.AnswersEntering(kind.Tag);
            Assert.True(answered == (kind.Reaction == TriggerReaction.OnEnter),
                $"\"{kind.Tag}\" is answered {kind.Reaction} but the trigger handler {(answered ? "also" : "does not")} react to entering it");
        }

        Assert.Equal(TriggerKinds.Tags.Count, TriggerKinds.Tags.Distinct().Count());
        Assert.Contains(TriggerKinds.All, k => k.Reaction == TriggerReaction.WhileInside);
        Assert.Contains(TriggerKinds.All, k => k.Reaction == TriggerReaction.CutSwitch);
    }

    [Fact]
    public void The_level_generator_knows_the_same_tags()
    {
        string script = File.ReadAllText(RepositoryFiles.Path("tools/make_levels.py"));
        var list = GeneratorTags().Match(script);
        Assert.True(list.Success, "tools/make_levels.py has its TRIGGER_TAGS list");
        var generator = Quoted().Matches(list.Groups[1].Value).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.True(generator.SetEquals(TriggerKinds.Tags),
            $"only in the generator: {string.Join(", ", generator.Except(TriggerKinds.Tags))}; only in the game: {string.Join(", ", TriggerKinds.Tags.Except(generator))}");
    }

    [Fact]
    public void The_readme_names_every_tag()
    {
        string readme = File.ReadAllText(RepositoryFiles.Path("README.md"));
        int start = readme.IndexOf("Trigger tags:", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has its \"Trigger tags:\" paragraph");
        // The paragraph has to be followed by an empty line; without one, end is -1 and the slice
        // below throws.
        int end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        var named = Backticked().Matches(readme[start..end]).Select(m => m.Groups[1].Value).ToHashSet();
        // One direction only, since the paragraph may also put words in backticks that are not
        // tags.
        Assert.Empty(TriggerKinds.Tags.Except(named));
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("")]
    public void A_tag_no_kind_has_is_a_plain_box_that_draws_nothing(string tag)
    {
        var kind = TriggerKinds.Of(tag);
        Assert.Equal(("box", "none", false), (kind.Shape, kind.Model, kind.OnceOnly));
    }
}
