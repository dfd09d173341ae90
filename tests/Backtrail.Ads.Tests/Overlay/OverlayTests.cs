/*
 * Tests the overlay, the canvas object named "house ads" on which the network puts banners and
 * full-screen ads. It must outlive scene loads, sort above the game's canvases and take the input
 * while a full-screen ad is up. The tests reach it by scripted pointer presses in screen
 * coordinates, by keys and pad buttons, or by finding a button and clicking it directly, and then
 * read OnScreen to see whether the ad closed.
 */
using System.Numerics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;
using Backtrail.Engine.UI;

namespace Backtrail.Ads.Tests.Overlay;

public class OverlayTests
{
    [Fact]
    public void The_overlay_survives_a_scene_load_and_keeps_a_banner_up()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        var banner = rig.Network.CreateBanner(AdUnits.TestBanner, BannerSize.Standard, BannerAnchor.Top);
        banner.Load(new AdQuery());
        rig.Host.RunFrames(2);
        rig.Engine.Scenes.Load(1);
        rig.Host.RunFrames(2);
        Assert.Equal(1, rig.Engine.Scenes.CurrentBuildIndex);
        Assert.True(rig.Network.Overlay.CardOf(banner)!.ActiveInHierarchy, "the banner card is still up after the load");
    }

    [Fact]
    public void A_full_screen_ad_takes_the_pointer_from_the_game_below_until_closed()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        var game = rig.Engine.Scenes.Current!.CreateObject("game canvas");
        game.AddComponent<Canvas>();
        var buttonObject = game.CreateChild("big button");
        buttonObject.AddComponent<UiRect>().Stretch();
        buttonObject.AddComponent<ImageWidget>();
        int clicks = 0;
        buttonObject.AddComponent<ButtonWidget>().OnClick.Add(() => clicks++);

        // A tap needs the press and the release in different frames, so each state is scripted and
        // run for two frames before the next.
        void Tap(Vector2 at)
        {
            rig.Host.Script = e => { e.Input.Pointer = at; e.Input.SetPointerDown(true); };
            rig.Host.RunFrames(2);
            rig.Host.Script = e => { e.Input.Pointer = at; e.Input.SetPointerDown(false); };
            rig.Host.RunFrames(2);
        }

        // The card spans x from 260 to 1020, so x 60 is left of it, while the game's button
        // stretches over its canvas and lies under this point.
        var corner = new Vector2(60, 660); // outside the ad's card, on its veil
        Tap(corner);
        Assert.Equal(1, clicks);

        var ad = rig.LoadInterstitial().Ad!;
        ad.Show();
        // The count stays at 1 and the ad stays up: the veil swallows the tap but does not close
        // the ad.
        Tap(corner);
        Assert.Equal(1, clicks);
        Assert.Same(ad, rig.Network.OnScreen);

        // The close button: top right of the 760-wide card centred in 1280x720.
        var close = new Vector2(640 + 380 - 14 - 26, 360 - 235 + 14 + 26);
        // The sums give (980, 165), inside the card, whose right edge is at 1020 and whose top
        // edge is at 125.
        Tap(close);
        Assert.Null(rig.Network.OnScreen);
        Tap(corner);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_overlay_draws_above_game_canvases()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        var ad = rig.LoadInterstitial().Ad!;
        ad.Show();
        rig.Host.RunFrames(1);
        var overlay = rig.Engine.FindObject("house ads")!.GetComponent<Canvas>()!;
        Assert.True(overlay.SortOrder > 0, "above the default game canvas");
    }

    [Fact]
    public void The_countdown_text_counts_whole_seconds_down()
    {
        // Seconds are rounded up, so 4.2 reads 5 and even the last 0.01 s still reads 1, not 0.
        Assert.Equal("Reward in 5 s", HouseAdScreen.CountdownText(4.2f));
        Assert.Equal("Reward in 1 s", HouseAdScreen.CountdownText(0.01f));
        Assert.Equal("Reward in 0 s", HouseAdScreen.CountdownText(0f));
        Assert.Equal("Reward in 90 s", HouseAdScreen.CountdownText(90f));
    }

    [Theory]
    [InlineData(false, true)] // an interstitial: the click goes back to the game
    [InlineData(true, false)] // a rewarded video still counting down stays up
    public void Play_on_records_a_click_and_closes_what_may_be_closed(bool rewarded, bool closes)
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f, RewardCountdown = 5f });
        FullScreenAd? ad = null;
        if (rewarded)
            rig.Network.LoadRewarded(AdUnits.TestRewarded, new AdQuery(), (v, _) => ad = v);
        else
            rig.Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (v, _) => ad = v);
        rig.Host.RunFrames(3);
        int clicks = 0;
        ad!.Clicked += () => Interlocked.Increment(ref clicks);
        // Show differs by type: a rewarded video takes a callback for its reward, so the shared
        // variable has to be narrowed first.
        if (ad is RewardedVideo video)
            video.Show(_ => { });
        else
            ((Interstitial)ad).Show();
        rig.Host.RunFrames(1);
        SceneObjectButton(rig, "play on").Click();
        rig.Host.RunFrames(2);
        Assert.Equal(1, clicks);
        // The click is counted in both cases; the video stays because its 5 s countdown has barely
        // begun after a few frames.
        Assert.Equal(closes, rig.Network.OnScreen == null);
    }

    /// <summary>
    /// The name only labels a failed assertion; the action does the pressing.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> CloseKeys => new()
    {
        { "Return", h => KeyScript.Press(h, Key.Return) },
        { "Escape", h => KeyScript.Press(h, Key.Escape) },
        { "pad South", h => KeyScript.Press(h, PadButton.South) },
        { "pad East", h => KeyScript.Press(h, PadButton.East) },
    };

    [Theory]
    [MemberData(nameof(CloseKeys))]
    public void Keys_close_an_interstitial_at_once_and_a_rewarded_video_only_after_its_countdown(string key, Action<HeadlessHost> press)
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f, RewardCountdown = 1f });
        var interstitial = rig.LoadInterstitial().Ad!;
        interstitial.Show();
        rig.Host.RunFrames(1);
        // Focus must start on the close button, so that a player without a pointer can close at
        // once.
        Assert.Equal("close", UiSystem.Of(rig.Engine).Focus.Focused?.SceneObject.Name);
        press(rig.Host);
        Assert.True(rig.Network.OnScreen == null, $"{key} should close the interstitial");

        RewardedVideo? video = null;
        rig.Network.LoadRewarded(AdUnits.TestRewarded, new AdQuery(), (v, _) => video = v);
        rig.Host.RunFrames(3);
        int rewards = 0;
        video!.Show(_ => rewards++);
        rig.Host.RunFrames(1);
        // Only a little of the 1 s countdown has passed, so this press must have no effect on the
        // ad.
        press(rig.Host);
        Assert.True(rig.Network.OnScreen == video, $"{key} during the countdown should leave the video up");

        rig.Host.RunSeconds(1.2);
        Assert.Equal("close", UiSystem.Of(rig.Engine).Focus.Focused?.SceneObject.Name);
        press(rig.Host);
        rig.Host.RunFrames(2);
        Assert.True(rig.Network.OnScreen == null, $"{key} after the countdown should close the video");
        Assert.Equal(1, rewards);
    }

    private static ButtonWidget SceneObjectButton(NetworkRig rig, string name)
    {
        ButtonWidget? found = null;
        // Keeps the first match: once found is set, ??= no longer evaluates its right side. An
        // object with the name but no button gives null and the search goes on.
        rig.Engine.FindObject("house ads")!.VisitHierarchy(o => found ??= o.Name == name ? o.GetComponent<ButtonWidget>() : null);
        return found ?? throw new InvalidOperationException($"no {name} button on the overlay");
    }
}
