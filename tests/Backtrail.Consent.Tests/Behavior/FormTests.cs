/*
 * Drives the consent form from its opening to a stored answer, and the cases where it must not
 * open or cannot. FormUp opens a waiting form on a fresh ConsentRig, and the tests that need one
 * answer it by button, by key or by a direct call. The others build their own rig and run an
 * update first, since that settles whether a form is required. Results are read from the callback,
 * the service's state and the engine's stored preferences.
 */
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;

namespace Backtrail.Consent.Tests.Behavior;

public class FormTests
{
    /// <summary>
    /// Returns with the form waiting and no answer given. The list keeps each callback value, so
    /// tests can check how often it ran as well as what it got. The caller owns the rig and must
    /// dispose it.
    /// </summary>
    private static (ConsentRig Rig, List<string?> Answers) FormUp()
    {
        var rig = new ConsentRig(new ConsentOptions { Delay = 0.1f, RegionRequiresConsent = true });
        rig.Update();
        var answers = new List<string?>();
        rig.Service.LoadAndShowFormIfRequired(answers.Add);
        // 0.3 s outlasts the 0.1 s delay set above, so the form has loaded by the next line.
        rig.Host.RunSeconds(0.3);
        Assert.True(rig.Service.Form?.IsShowing, "the form is up");
        Assert.Empty(answers);
        return (rig, answers);
    }

    [Theory]
    [InlineData(true, ConsentService.Accepted, true)]
    [InlineData(false, ConsentService.Declined, false)]
    public void The_answer_is_stored_and_the_form_goes(bool accept, int stored, bool personalised)
    {
        var (rig, answers) = FormUp();
        using var _ = rig;
        (accept ? rig.Service.Form!.AcceptButton : rig.Service.Form!.DeclineButton).Click();
        // One null entry means the callback ran exactly once and carried no error text.
        Assert.Equal(new string?[] { null }, answers);
        Assert.False(rig.Service.Form.IsShowing);
        Assert.Equal(stored, rig.Engine.Preferences.GetInt("ConsentValue"));
        Assert.Equal(ConsentStatus.Obtained, rig.Service.Status);
        Assert.True(rig.Service.CanRequestAds);
        Assert.Equal(personalised, rig.Service.PersonalisedAds);
    }

    [Theory]
    [InlineData(new[] { Key.Return }, ConsentService.Accepted)] // the form opens on Accept
    [InlineData(new[] { Key.Left, Key.Space }, ConsentService.Declined)]
    [InlineData(new[] { Key.Escape, Key.Backspace }, 0)] // no way back: the form waits for an answer
    public void Keys_answer_the_form_and_Escape_does_not(Key[] keys, int stored)
    {
        var (rig, answers) = FormUp();
        using var _ = rig;

        foreach (var key in keys)
            KeyScript.Press(rig.Host, key);

        // For Escape and Backspace the stored value is 0, so the same three checks expect nothing
        // stored, the form still showing and no callback.
        Assert.Equal(stored, rig.Engine.Preferences.GetInt("ConsentValue"));
        Assert.Equal(stored != 0, !rig.Service.Form!.IsShowing);
        Assert.Equal(stored != 0 ? 1 : 0, answers.Count);
    }

    [Fact]
    public void The_form_survives_a_scene_load_while_it_waits()
    {
        var (rig, answers) = FormUp();
        using var _ = rig;
        rig.Engine.Scenes.Table.Add(1, "menu", _ => { });
        rig.Engine.Scenes.Load(1);
        // Frames must run after the load for the new scene to be in place before the form is
        // checked.
        rig.Host.RunFrames(2);
        Assert.True(rig.Service.Form!.IsShowing);
        rig.Service.Form.Accept();
        Assert.Single(answers);
    }

    [Fact]
    public void No_form_is_shown_when_none_is_required()
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0f, RegionRequiresConsent = false });
        rig.Update();
        // Starts as a text so that the null check below proves the callback ran with no error.
        string? answer = "not answered";
        rig.Service.LoadAndShowFormIfRequired(e => answer = e);
        rig.Host.RunFrames(2);
        Assert.Null(answer);
        Assert.Null(rig.Service.Form);
    }

    [Fact]
    public void A_form_that_cannot_load_reports_a_text_and_stores_nothing()
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0f });
        rig.Update();
        Assert.True(rig.Service.IsFormRequired);
        rig.Service.Options.Offline = true; // the connection drops between the update and the form
        string? answer = null;
        rig.Service.LoadAndShowFormIfRequired(e => answer = e);
        rig.Host.RunFrames(2);
        Assert.False(string.IsNullOrWhiteSpace(answer), "the failure comes back as a text");
        // Passes both when no form exists and when one exists but is not showing.
        Assert.NotEqual(true, rig.Service.Form?.IsShowing);
        Assert.False(rig.Engine.Preferences.HasKey("ConsentValue"));
    }

    [Fact]
    public void Reset_forgets_the_answer()
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0f }, ConsentService.Accepted);
        // The rig was installed with a stored Accepted, so both values below change only through
        // this call.
        rig.Service.Reset();
        Assert.Equal(ConsentStatus.Unknown, rig.Service.Status);
        Assert.Equal(0, rig.Service.Decision);
    }
}
