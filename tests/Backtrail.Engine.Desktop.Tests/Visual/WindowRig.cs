using Backtrail.Engine.Diagnostics;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>Setup and checks the window tests share.</summary>
internal static class WindowRig
{
    /// <summary>An engine that keeps its log off the console and draws frames as fast as it can.</summary>
    public static GameEngine QuietEngine()
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.App.TargetFrameRate = 0;
        return engine;
    }

    /// <summary>Runs <paramref name="body"/> with a hidden window of <paramref name="width"/> × <paramref name="height"/> open, for renderers made straight on it.</summary>
    public static void InHiddenWindow(int width, int height, string title, Action body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady(), "the window should open (is a display there?)");
        try
        {
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> pixels all of <paramref name="colour"/>.</summary>
    public static Backtrail.Engine.UI.ImageTexture FilledPicture(int width, int height, Backtrail.Engine.Rendering.Color4 colour)
    {
        var picture = new Backtrail.Engine.UI.ImageTexture(width, height);
        Array.Fill(picture.Pixels, colour);
        return picture;
    }

    /// <summary>Fails, naming <paramref name="what"/> and the colour found, unless the pixel at (x, y) passes <paramref name="expected"/>.</summary>
    public static void AssertLooks(Image image, int x, int y, string what, Func<Color, bool> expected)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(expected(c), $"{what} at ({x}, {y}) has an unexpected colour ({c.R}, {c.G}, {c.B})");
    }
}
