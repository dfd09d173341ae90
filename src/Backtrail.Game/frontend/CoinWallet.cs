using System.Globalization;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>
/// A live coin total for the garage, so the player sees what a purchase can draw on and what it left. The text
/// is rebuilt only when the stored total changes, so steady frames make no garbage.
/// </summary>
public class CoinWallet : Component
{
    public TextWidget label = null!;

    private int _shown = int.MinValue;

    protected override void WhenEnabled() => Refresh();

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        int coins = Engine.Preferences.GetInt(ProgressKeys.Coins);
        if (coins == _shown)
            return;
        _shown = coins;
        label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
