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

    /// <summary>Fails, naming <paramref name="what"/> and the colour found, unless the pixel at (x, y) passes <paramref name="expected"/>.</summary>
    public static void AssertLooks(Image image, int x, int y, string what, Func<Color, bool> expected)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(expected(c), $"{what} at ({x}, {y}) has an unexpected colour ({c.R}, {c.G}, {c.B})");
    }
}
