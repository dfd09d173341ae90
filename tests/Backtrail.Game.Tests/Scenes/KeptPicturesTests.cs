/*
 * Loads gameplay scenes one after another in the same engine and compares the corner and course
 * map textures they use. Show picks the level and loads the scene, and Pictures fetches the
 * textures its components hold. An untouched second engine supplies the expected pixels. Because
 * the textures are reused and painted in place, the tests clone pixels they need from before a
 * reload, and use Version to tell whether a picture was marked for upload again.
 */
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>The course map and corner map pictures, kept by the engine from one gameplay scene to the next.</summary>
public class KeptPicturesTests
{
    /// <summary>
    /// Builds the engine without loading a scene; the physics world goes in first, and Show does
    /// the loading.
    /// </summary>
    private static GameTestEngine Game()
    {
        var game = new GameTestEngine(s => GameplayScene.Build(s, 0));
        PhysicsWorld.Install(game.Engine);
        return game;
    }

    private static void Show(GameTestEngine game, int level)
    {
        // The level is a static shared by the engines in a test, so it has to be set right before
        // the load that reads it.
        MainManager.current_level = level;
        game.Engine.Scenes.LoadNow(2);
        game.Host.RunFrames(2);
    }

    private static (ImageTexture Corner, ImageTexture Course) Pictures(GameTestEngine game) =>
        (game.Engine.FindFirstComponent<Minimap>()!.map.Texture!, game.Engine.FindFirstComponent<CourseMap>()!.map.Texture!);

    public static TheoryData<int, int> Pairs => new() { { 0, 1 }, { 2, 0 } };

    // Regression: a kept picture must never show the level played before it.
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_level_loaded_after_another_gets_the_same_pictures_as_a_fresh_load(int before, int level)
    {
        using var fresh = Game();
        Show(fresh, level);
        var expected = Pictures(fresh);

        using var game = Game();
        Show(game, before);
        var earlier = Pictures(game);
        // A copy is needed, as the next level paints into the same array and the comparison below
        // would otherwise be of the array with itself.
        var corner = (Color4[])earlier.Corner.Pixels.Clone();
        // Draws on the course map so that there is something that could leak into the next level;
        // the assertion after it confirms that.
        game.Engine.FindFirstComponent<CourseMap>()!.Draw();
        Assert.Contains(earlier.Course.Pixels, p => p.A > 0);
        int versions = earlier.Course.Version;
        Show(game, level);
        var shown = Pictures(game);

        Assert.True(ReferenceEquals(earlier.Corner, shown.Corner) && ReferenceEquals(earlier.Course, shown.Course), "the second scene made pictures of its own");
        Assert.NotEqual(corner, shown.Corner.Pixels);
        Assert.Equal(expected.Corner.Pixels, shown.Corner.Pixels);
        Assert.Equal(expected.Course.Pixels, shown.Course.Pixels);
        Assert.True(shown.Course.Version > versions, "the cleared course map is not uploaded again");
    }

    [Fact]
    public void A_restart_finds_the_corner_map_painted_as_a_fresh_load_paints_it_unless_it_was_changed_since()
    {
        using var fresh = Game();
        Show(fresh, 1);
        var expected = (Color4[])Pictures(fresh).Corner.Pixels.Clone();

        using var game = Game();
        Show(game, 1);
        var corner = Pictures(game).Corner;
        int versions = corner.Version;
        // A pixel written without marking the picture changed shows that the restart did not paint it again.
        corner.Pixels[0] = Color4.White;
        GameManager.instance!.restart();
        game.Host.RunFrames(2);

        Assert.Same(corner, Pictures(game).Corner);
        Assert.Equal(Color4.White, corner.Pixels[0]);
        // Pixel 0 is left out because it carries the white marker.
        Assert.Equal(expected[1..], corner.Pixels[1..]);
        Assert.True(corner.Version > versions, "the new scene's map is uploaded again");

        // This time the change is announced with MarkChanged, so the restart must repaint the
        // whole picture, pixel 0 included.
        Array.Fill(corner.Pixels, Color4.White);
        corner.MarkChanged();
        GameManager.instance!.restart();
        game.Host.RunFrames(2);

        Assert.Equal(expected, corner.Pixels);
    }

    [Fact]
    public void Each_engine_keeps_its_own_pictures_and_another_size_gets_a_new_one()
    {
        using var one = Game();
        using var two = Game();
        var first = KeptPictures.Cleared(one.Engine, "map", 8, 8);
        first.Pixels[3] = Color4.White;

        // Asking again for the same engine, name and size returns the same texture with its pixels
        // wiped, including the white one at index 3.
        Assert.Same(first, KeptPictures.Cleared(one.Engine, "map", 8, 8));
        Assert.All(first.Pixels, p => Assert.Equal(default, p));
        Assert.NotSame(first, KeptPictures.Cleared(two.Engine, "map", 8, 8));
        var larger = KeptPictures.Cleared(one.Engine, "map", 16, 8);
        Assert.Equal((16, 8), (larger.Width, larger.Height));
    }
}
