using Backtrail;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Hosting;

// The desktop host starts a copy of the game this way to find out whether a window can be opened.
if (args is [WindowProbe.Argument])
    return WindowProbe.RunInChild();

StartupTrace.Mark("main");
var options = CommandLine.Parse(args, out string parseError);
if (options == null)
{
    Console.Error.WriteLine("Backtrail: " + parseError);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

// The first frame of a windowed launch shows the title picture: paint it while the rest starts.
if (!options.Headless)
    Backtrail.Game.Scenes.LoadingScreens.PaintTitleArtInBackground();

string dataDir = options.DataDir ?? CommandLine.DefaultDataDir();
// A file or a device in place of the folder would fail every save and log of the run: stop before either.
if (File.Exists(dataDir))
{
    string what = Backtrail.Engine.Persistence.FileKind.DescribeIfNotRegular(dataDir) ?? "a file";
    Console.Error.WriteLine($"Backtrail: {(options.DataDir != null ? "--data-dir" : "the data folder")} '{dataDir}' is {what}, not a folder");
    return 2;
}

// What the last launch of this kind compiled is prepared on a worker while this one starts.
if (!options.Headless)
    StartupProfile.Begin(dataDir, options);

// The console gets the warnings and errors; the log file gets every line.
var log = new EngineLog { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning, Verbose = options.Verbose };
log.OpenFile(options.LogFile ?? Path.Combine(dataDir, "logs", "backtrail.log"));

var settings = new Backtrail.Engine.Configuration.SettingsRegistry();
GameSetup.DefineSettings(settings);
var settingErrors = new List<string>();
string defaultSettingsFile = Path.Combine(dataDir, "settings.json");
if (options.SettingsFile != null)
    settingErrors.AddRange(settings.ApplyFile(options.SettingsFile));
else if (File.Exists(defaultSettingsFile))
    settingErrors.AddRange(settings.ApplyFile(defaultSettingsFile));
settingErrors.AddRange(settings.ApplyAssignments(options.Assignments));
if (settingErrors.Count > 0)
{
    // A file full of bad values is named by its first few faults and a count, not thousands of lines.
    const int Shown = 10;
    foreach (string e in settingErrors.Take(Shown))
        Console.Error.WriteLine("Backtrail: " + e);
    if (settingErrors.Count > Shown)
        Console.Error.WriteLine($"Backtrail: ... and {settingErrors.Count - Shown} more faults in the settings");
    return 2;
}

if (options.ListSettings)
{
    foreach (var (key, value, description) in settings.Describe())
        Console.WriteLine($"{key}={value}    # {description}");
    return 0;
}

using var engine = new GameEngine(GameSetup.EngineOptions(options, log, settings));
log.Info($"Backtrail starting; data in {dataDir}");
StartupTrace.Mark("engine made");

if (!GameSetup.Install(engine, options, out string setupError))
{
    Console.Error.WriteLine("Backtrail: " + setupError);
    return 2;
}

StartupTrace.Mark("game installed");
int firstScene = GameSetup.StartScene(options);
if (options.Extra.TryGetValue("--demo", out string? demo))
{
    var demoOptions = new Backtrail.Demos.DemoOptions(AutoDrive: options.Extra.ContainsKey("--demo-drive"));
    if (!Backtrail.Demos.DemoScenes.TryInstall(engine, demo!, out firstScene, out string demoError, demoOptions))
    {
        Console.Error.WriteLine("Backtrail: " + demoError);
        return 2;
    }
}

if (!engine.Scenes.Table.Contains(firstScene))
{
    Console.Error.WriteLine($"Backtrail: no scene with build index {firstScene}; the build has {string.Join(", ", engine.Scenes.Table.BuildIndices)}");
    return 2;
}

if (!options.Headless)
{
    // The levels a run through the menu will need are read while the startup screens and the menu show.
    Backtrail.Game.Scenes.LevelWarmUp.Begin(engine, firstScene);
    var player = Backtrail.Game.Frontend.PlayerOptionsStore.Of(engine)?.Options;
    if (!WindowOptions.TryRead(options, Path.Combine(dataDir, "screenshots"), Path.Combine(dataDir, "logs", "window-checked"), out var windowOptions, out string windowError, player,
        Path.Combine(dataDir, Backtrail.Engine.Input.GamepadMappings.FileName)))
    {
        Console.Error.WriteLine("Backtrail: " + windowError);
        return 2;
    }

    // In the window frames fall between physics steps: show moving bodies smoothly in between.
    if (Backtrail.Engine.Physics.PhysicsWorld.Of(engine) is { } physics)
        physics.Interpolate = true;
    if (WindowProbe.Check(windowOptions.WindowMemo) is { } glProblem)
    {
        Console.Error.WriteLine($"Backtrail: cannot open the window: {glProblem}; try --headless");
        return 3;
    }

    // The store buttons open the browser only in the windowed game; headless runs and tests record the address.
    engine.App.LaunchBrowser = true;
    StartupTrace.Mark("window probed");
    // The window opens on a cover and the first scene is built after that frame, so the player sees the
    // game at once rather than a closed window while a level is built.
    Backtrail.Game.Scenes.LoadingScreens.BuildLaunchCover(engine.Scenes.Persistent);
    var desktop = new DesktopHost(engine, windowOptions with { FirstScene = firstScene });
    if (!desktop.Run())
        return 3;
    log.Info($"Backtrail stopping after {desktop.Frames} frames ({desktop.Seconds:0.##} s)");
    int exit = ReplayExit(engine);
    StartupTrace.Mark("stopping");
    return exit;
}

engine.Start(firstScene);
StartupTrace.Mark("first scene loaded");
var host = new HeadlessHost(engine);
double limit = options.Seconds ?? double.PositiveInfinity;
while (!engine.QuitRequested && host.Seconds < limit)
    host.Step();
log.Info($"Backtrail stopping after {host.Frames} frames ({host.Seconds:0.##} s)");
return ReplayExit(engine);

// A playback that did not come to the recorded outcome says so in its exit code too.
static int ReplayExit(GameEngine engine)
{
    var playback = Backtrail.Game.Replay.ReplayPlayback.Of(engine);
    if (playback == null)
        return 0;
    Console.WriteLine(playback.Summary());
    return playback.Matched ? 0 : 4;
}
