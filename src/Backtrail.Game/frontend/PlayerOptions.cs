using Backtrail.Engine;
using Backtrail.Engine.Rendering;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Frontend;

/// <summary>When the on-screen driving controls show on a desktop.</summary>
public enum TouchControlsShown
{
    /// <summary>Hidden until the player touches or drags on them with the mouse; keyboard and pad play never sees them.</summary>
    AfterTouch,
    Always,
    Never,
}

/// <summary>
/// What a player sets on the options screen: volumes, the window, frame pacing, the quality preset, the camera
/// view a level starts with, the key and pad bindings and the on-screen controls. The defaults change nothing
/// in how the game ran before these options existed. The menu music's volume is not kept here: the menu's
/// slider sets it for the visit and the menu starts it at its own level again on the next one.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>Window sizes offered on the options screen; the file takes any size the window can have.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>Frame-rate ceilings offered on the options screen; 0 sets none.</summary>
    public static readonly int[] FrameRateCaps = { 0, 30, 60, 120, 144, 240 };

    public float MasterVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    public bool Fullscreen { get; set; }

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>Keep vertical sync on whatever the game asks for.</summary>
    public bool VSync { get; set; }

    /// <summary>The player's frame-rate ceiling; 0 sets none.</summary>
    public int FrameRateCap { get; set; }

    public QualityPreset Quality { get; set; } = QualityPreset.Medium;

    public VehicleCameraMode CameraView { get; set; } = VehicleCameraMode.SmoothFollow;

    public TouchControlsShown TouchControls { get; set; } = TouchControlsShown.AfterTouch;

    public ControlBindings Bindings { get; } = new();

    /// <summary>Puts the options into the engine: the mix, frame pacing, window, render quality and the bindings the keyboard and pad read.</summary>
    public void ApplyTo(GameEngine engine)
    {
        var app = engine.App;
        app.MasterVolume = MasterVolume;
        app.EffectsVolume = EffectsVolume;
        app.ForceVSync = VSync;
        app.FrameRateCeiling = FrameRateCap;
        app.Fullscreen = Fullscreen;
        app.WindowSize = (WindowWidth, WindowHeight);
        RenderRegistry.Of(engine).Quality = RenderQuality.For(Quality);
        if (ControlInput.Of(engine) is { } controls && !controls.Bindings.SameAs(Bindings))
            controls.Bindings.CopyFrom(Bindings);
    }
}
