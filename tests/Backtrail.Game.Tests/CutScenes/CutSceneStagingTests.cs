/*
 * Tests the two components that pose cut scene objects: MarkerPlacement puts one on a named marker
 * of the active level, and CutSceneMotion moves one between two poses after a delay. Each test
 * builds a tiny scene through Stage and advances it in 0.02 s steps. Both then hide and show the
 * object, since being shown again is what makes either component start afresh.
 */
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.CutScenes;

public class CutSceneStagingTests
{
    private static (GameEngine Engine, HeadlessHost Host) Stage(Action<Scene> build)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "stage", s => build(s));
        engine.Start();
        return (engine, new HeadlessHost(engine, 0.02f));
    }

    [Fact]
    public void A_shared_piece_stands_on_the_marker_of_the_level_being_played_each_time_it_is_shown()
    {
        SceneObject piece = null!, second = null!, first = null!;
        var (engine, host) = Stage(scene =>
        {
            for (int i = 0; i < 2; i++)
            {
                var level = scene.CreateObject("level " + (i + 1));
                var marker = level.CreateChild("cut camera 1");
                // Both levels use the same marker name, so only the position (x 10 or 20) and the
                // turn (0.5 or 1 radian) tell which was used.
                marker.LocalPosition = new Vector3(10f * (i + 1), 2f, 5f);
                marker.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * (i + 1));
                level.SetActive(i == 0);
                if (i == 0) first = level;
                else second = level;
            }

            piece = scene.CreateObject("cut scene 1");
            piece.AddComponent(new MarkerPlacement { marker = "cut camera 1" });
        });
        using var _ = engine;
        host.Step();
        Assert.Equal(new Vector3(10f, 2f, 5f), piece.Position);

        // No step follows the switch, so the piece must be placed within SetActive itself.
        first.SetActive(false);
        second.SetActive(true);
        piece.SetActive(false);
        piece.SetActive(true);
        Assert.Equal(new Vector3(20f, 2f, 5f), piece.Position);
        // The dot product of two unit quaternions is 1 when they are the same rotation.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), piece.Rotation) > 0.9999f);

        second.SetActive(false);
        piece.SetActive(false);
        piece.SetActive(true);
        Assert.Equal(new Vector3(20f, 2f, 5f), piece.Position); // no marker: it stays where it was
    }

    [Fact]
    public void A_cut_scene_movement_waits_eases_to_its_end_pose_and_starts_over_when_shown_again()
    {
        SceneObject rock = null!;
        var (engine, host) = Stage(scene =>
        {
            rock = scene.CreateObject("rock");
            rock.AddComponent(new CutSceneMotion { fromPosition = new(0f, 8f, 0f), toPosition = Vector3.Zero, delay = 0.5f, duration = 1f });
        });
        using var _ = engine;
        // At 0.4 s the 0.5 s delay still holds the rock at 8; at 1 s half the movement is done,
        // giving about 4; at 2 s it has ended at 0.
        host.RunSeconds(0.4);
        Assert.Equal(8f, rock.LocalPosition.Y, 4);
        host.RunSeconds(0.6); // halfway: the smooth step is at one half
        Assert.InRange(rock.LocalPosition.Y, 3.5f, 4.5f);
        host.RunSeconds(1);
        Assert.Equal(0f, rock.LocalPosition.Y, 4);

        rock.SetActive(false);
        rock.SetActive(true);
        Assert.Equal(8f, rock.LocalPosition.Y, 4);
    }
}
