using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>Shows one child model under the object tagged "Player", stepping through them with two buttons.</summary>
public class VehicleSelection : Component
{
    public static int i;

    private SceneObject? player;

    public void next() => Step(+1);

    public void prev() => Step(-1);

    private void Step(int by)
    {
        player = Engine.FindWithTag("Player");
        if (player == null || player.Children.Count == 0)
        {
            Log.Warning("VehicleSelection: no object tagged Player with models under it");
            return;
        }

        int count = player.Children.Count;
        player.GetChild(i)?.SetActive(false);
        // Past either end the choice wraps round, so the buttons never step off the list.
        StaticSelections.ShowPlayerModel(((i + by) % count + count) % count);
        player.GetChild(i)?.SetActive(true);
    }
}
