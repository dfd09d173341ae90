/*
 * Checks how player options survive a trip through a JSON file, and what happens when that file is
 * missing, broken or partly wrong. The tests write the file into a temporary folder, through
 * OptionsFile.Write or as raw text, read it with OptionsFile.Read, then look at both the options
 * and the log lines. Text that is not a JSON object is moved aside and the defaults are used,
 * while one bad entry costs just that entry. The last test installs the file into an engine and
 * looks for its values there.
 */
using System.Text;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Rendering;
using Backtrail.Game.Frontend;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Frontend;

public sealed class OptionsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case its own folder
    /// and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "backtrail-options-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { WriteToStandardError = false };

    public OptionsFileTests() => Directory.CreateDirectory(_dir);

    private string Path_ => Path.Combine(_dir, OptionsFile.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Values that differ from the defaults, so an option lost on the way to or from the file shows
    /// up as a difference. The bindings cover a replaced key, a second slot, an emptied slot, a pad
    /// button and one direction of a pad axis.
    /// </summary>
    private static PlayerOptions Changed()
    {
        var o = new PlayerOptions
        {
            MasterVolume = 0.35f,
            EffectsVolume = 0.8f,
            Fullscreen = true,
            WindowWidth = 1600,
            WindowHeight = 900,
            VSync = true,
            FrameRateCap = 144,
            Quality = QualityPreset.Low,
            CameraView = VehicleCameraMode.Hood,
            TouchControls = TouchControlsShown.Never,
        };
        o.Bindings.SetKey(GameAction.Throttle, 0, Key.I, out _);
        o.Bindings.SetKey(GameAction.Camera, 1, Key.V, out _);
        // Key.None empties the slot. It has to come back as empty, not as the default key.
        o.Bindings.SetKey(GameAction.Handbrake, 0, Key.None, out _);
        o.Bindings.SetPad(GameAction.Reset, 0, PadInput.Of(PadButton.West));
        o.Bindings.SetPad(GameAction.SteerLeft, 1, PadInput.Of(PadAxis.RightX, false));
        return o;
    }

    [Fact]
    public void Remapped_controls_and_every_option_round_trip_through_the_saved_file()
    {
        var saved = Changed();
        Assert.True(OptionsFile.Write(Path_, saved, _log));

        var read = OptionsFile.Read(Path_, _log);

        Assert.Empty(_log.Texts);
        Assert.True(read.Bindings.SameAs(saved.Bindings), "the bindings read back are the ones saved");
        Assert.Equal(Key.I, read.Bindings.GetKey(GameAction.Throttle, 0));
        Assert.Equal(Key.None, read.Bindings.GetKey(GameAction.Handbrake, 0));
        Assert.Equal(PadInput.Of(PadButton.West), read.Bindings.GetPad(GameAction.Reset, 0));
        // Comparing the serialized text covers all that Serialize writes without listing it here.
        // An option that Serialize left out would pass this unseen, so the next line also checks
        // four values against literals.
        Assert.Equal(Encoding.UTF8.GetString(OptionsFile.Serialize(saved)), Encoding.UTF8.GetString(OptionsFile.Serialize(read)));
        Assert.Equal((0.35f, 144, QualityPreset.Low, VehicleCameraMode.Hood), (read.MasterVolume, read.FrameRateCap, read.Quality, read.CameraView));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_word()
    {
        var read = OptionsFile.Read(Path_, _log);
        Assert.Empty(_log.Texts);
        Assert.True(read.Bindings.SameAs(new ControlBindings()));
        Assert.Equal(QualityPreset.Medium, read.Quality);
    }

    /// <summary>
    /// In order: an object cut off in the middle, an array at the root, a string at the root, and
    /// an empty file, which unlike a missing one counts as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ \"master_volume\": 0.5, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"loud\"")]
    [InlineData("")]
    public void A_corrupt_file_is_named_in_the_log_kept_aside_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(Path_, content);

        var read = OptionsFile.Read(Path_, _log);

        Assert.Equal(1f, read.MasterVolume);
        Assert.True(read.Bindings.SameAs(new ControlBindings()));
        var line = Assert.Single(_log.Texts);
        Assert.Contains(Path_, line);
        Assert.Contains("default options are used", line);
        // The name ends in a part that varies, so the file is found by pattern. Its content must
        // be untouched, so that a player can still rescue settings from it.
        var aside = Assert.Single(Directory.GetFiles(_dir, OptionsFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(Path_), "the broken file is moved, not overwritten");
    }

    /// <summary>
    /// Each row is the entry put into the file, the text the log line must contain, and a check
    /// that the option has its default. Unknown names such as turbo and jump have no option to look
    /// at, so their check is always true and the log line is what counts. In the Hyperspace row the
    /// bad name costs the second slot alone, which keeps its default W.
    /// </summary>
    public static TheoryData<string, string, Func<PlayerOptions, bool>> BadValues => new()
    {
        { "\"master_volume\": 3", "master_volume", o => o.MasterVolume == 1f },
        { "\"effects_volume\": \"half\"", "effects_volume", o => o.EffectsVolume == 1f },
        { "\"window_width\": 12.5", "window_width", o => o.WindowWidth == 1280 },
        { "\"window_height\": 100", "window_height", o => o.WindowHeight == 720 },
        { "\"vsync\": \"yes\"", "vsync", o => !o.VSync },
        { "\"frame_rate_cap\": -5", "frame_rate_cap", o => o.FrameRateCap == 0 },
        { "\"quality\": \"ultra\"", "quality", o => o.Quality == QualityPreset.Medium },
        { "\"camera_view\": 2", "camera_view", o => o.CameraView == VehicleCameraMode.SmoothFollow },
        { "\"touch_controls\": \"sometimes\"", "touch_controls", o => o.TouchControls == TouchControlsShown.AfterTouch },
        { "\"turbo\": true", "turbo", _ => true },
        { "\"keys\": { \"throttle\": [\"Up\", \"Hyperspace\"] }", "\"throttle\"", o => o.Bindings.GetKey(GameAction.Throttle, 1) == Key.W },
        { "\"keys\": { \"throttle\": [\"F11\"] }", "\"throttle\"", o => o.Bindings.GetKey(GameAction.Throttle, 0) == Key.Up },
        { "\"keys\": { \"jump\": [\"J\"] }", "\"jump\"", _ => true },
        { "\"pad\": { \"reset\": [\"north\", \"west\", \"east\"] }", "\"reset\"", o => o.Bindings.GetPad(GameAction.Reset, 0) == PadInput.Of(PadButton.North) },
        { "\"pad\": \"all of them\"", "pad", o => o.Bindings.SameAs(new ControlBindings()) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_named_in_the_log_and_only_that_option_falls_back(string entry, string named, Func<PlayerOptions, bool> isDefault)
    {
        // Every other option in the file is a changed one, and must stay changed.
        string good = "\"quality\": \"high\", \"frame_rate_cap\": 60, \"keys\": { \"camera\": [\"V\"] }, \"pad\": { \"pause\": [\"back\"] }";
        // The entry under test replaces the good one of the same name, so no name stands twice in
        // the object. With quality set to ultra, the file holds the frame rate cap, keys and pad
        // from the good part and then the bad quality.
        if (entry.StartsWith("\"quality\"", StringComparison.Ordinal))
            good = good.Replace("\"quality\": \"high\", ", "");
        if (entry.StartsWith("\"frame_rate_cap\"", StringComparison.Ordinal))
            good = good.Replace("\"frame_rate_cap\": 60, ", "");
        // The keys and pad rows bring a whole object of their own, so both good objects are left
        // out and two plain options remain to show that the rest is kept.
        if (entry.StartsWith("\"keys\"", StringComparison.Ordinal) || entry.StartsWith("\"pad\"", StringComparison.Ordinal))
            good = "\"quality\": \"high\", \"frame_rate_cap\": 60";
        File.WriteAllText(Path_, "{ " + good + ", " + entry + " }");

        var read = OptionsFile.Read(Path_, _log);

        // Exactly one line also proves that the good entries raised no complaint.
        var line = Assert.Single(_log.Texts);
        Assert.Contains(Path_, line);
        Assert.Contains(named, line);
        Assert.True(isDefault(read), $"{named} falls back to its default");
        // Looks just for what is still in the good part, since the lines above may have taken an
        // option out.
        if (good.Contains("\"quality\"", StringComparison.Ordinal))
            Assert.Equal(QualityPreset.High, read.Quality);
        if (good.Contains("\"frame_rate_cap\"", StringComparison.Ordinal))
            Assert.Equal(60, read.FrameRateCap);
        if (good.Contains("\"camera\"", StringComparison.Ordinal))
            Assert.Equal(Key.V, read.Bindings.GetKey(GameAction.Camera, 0));
        Assert.True(File.Exists(Path_), "a file with one bad value is kept where it is");
    }

    [Fact]
    public void A_hand_edit_that_binds_one_key_twice_is_named_and_both_actions_keep_it()
    {
        // Space is the handbrake's default key. The file does not mention the handbrake, so it
        // keeps Space and the clash arises between a read binding and a default one.
        File.WriteAllText(Path_, "{ \"keys\": { \"camera\": [\"Space\"] } }");
        var read = OptionsFile.Read(Path_, _log);
        Assert.Contains(_log.Texts, l => l.Contains("Space is bound to both handbrake and camera", StringComparison.Ordinal));
        Assert.Equal(Key.Space, read.Bindings.GetKey(GameAction.Camera, 0));
        Assert.Equal(Key.Space, read.Bindings.GetKey(GameAction.Handbrake, 0));
    }

    [Fact]
    public void The_installed_store_puts_the_saved_options_into_the_engine_and_the_keyboard_reads_the_remapping()
    {
        OptionsFile.Write(Path_, Changed(), _log);
        using var engine = new GameEngine(new EngineOptions { Log = _log });
        var controls = ControlInput.Install(engine);

        // The controls are installed before the store, so there are bindings in the engine for the
        // saved ones to go into.
        PlayerOptionsStore.Install(engine, Path_);

        Assert.Equal(0.35f, engine.App.MasterVolume);
        Assert.Equal(144, engine.App.FrameRateCeiling);
        Assert.True(engine.App.ForceVSync);
        // The saved quality is Low, which turns shadows off.
        Assert.False(RenderRegistry.Of(engine).Quality.Shadows);
        engine.Input.SetKey(Key.I, true);
        Assert.Equal(1f, controls.GetAxis("Vertical"));
    }
}
