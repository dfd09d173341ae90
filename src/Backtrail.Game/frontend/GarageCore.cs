using System.Globalization;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// What both garages share: the ownership keys and the two vehicles owned from the start, browsing with wrap-round,
/// the buy and select buttons, buying with coins, unlocking everything and the price label. Each garage keeps its
/// own static counter and its own name for the details array, so it supplies those two and what one step redraws.
/// </summary>
public abstract class GarageCore : Component
{
    public SceneObject select_btn = null!;
    public SceneObject buy_btn = null!;
    public SceneObject[] vehicles = Array.Empty<SceneObject>();
    public int[] price = Array.Empty<int>();
    public TextWidget prices = null!;

    private string VehicleName = "";

    /// <summary>The ownership key of the vehicle bought last ("" before any purchase).</summary>
    public string LastBought => VehicleName;

    /// <summary>The vehicle index on show: the garage's own static counter.</summary>
    protected abstract int Shown { get; set; }

    /// <summary>The details panel of each vehicle, shown alongside its model.</summary>
    protected abstract SceneObject[] Details { get; }

    /// <summary>What one step left or right redraws.</summary>
    protected abstract void AfterStep();

    /// <summary>The first two vehicles are owned from the start: stored the first time any garage opens.</summary>
    internal static void GiveDefaultVehicles(PreferenceStore prefs)
    {
        for (int i = 0; i <= 1; i++)
        {
            string key = GarageLabels.OwnershipKey(i);
            if (!prefs.HasKey(key))
                prefs.SetInt(key, 1);
        }
    }

    /// <summary>True when the vehicle's ownership key is present and holds 1.</summary>
    internal static bool IsOwned(PreferenceStore prefs, int index)
    {
        string key = GarageLabels.OwnershipKey(index);
        return prefs.HasKey(key) && prefs.GetInt(key) == 1;
    }

    public void right()
    {
        LogCounter();
        Shown = Shown < vehicles.Length - 1 ? Shown + 1 : 0;
        AfterStep();
    }

    public void left()
    {
        LogCounter();
        Shown = Shown >= 1 ? Shown - 1 : vehicles.Length - 1;
        AfterStep();
    }

    public void check_locked()
    {
        bool owned = IsOwned(Engine.Preferences, Shown);
        buy_btn.SetActive(!owned);
        select_btn.SetActive(owned);
    }

    public void buy_vehicle()
    {
        var prefs = Engine.Preferences;
        int p = price[Shown];
        int coins = prefs.GetInt("Tcoins");
        if (coins < p)
            return;
        Log.Info("purchased");
        prefs.SetInt("Tcoins", coins - p);
        VehicleName = GarageLabels.OwnershipKey(Shown);
        prefs.SetInt(VehicleName, 1);
        Log.Info(VehicleName);
        // Coins spent are saved at once, even while earlier failed saves wait to retry.
        prefs.SaveIfChanged();
        select_btn.SetActive(true);
        buy_btn.SetActive(false);
    }

    public void unlock_all()
    {
        for (int i = 0; i < vehicles.Length; i++)
            Engine.Preferences.SetInt(GarageLabels.OwnershipKey(i), 1);
    }

    /// <summary>Shows the model and details of the vehicle on show and hides every other.</summary>
    protected void ShowOnlyShown()
    {
        var details = Details;
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i].SetActive(false);
            details[i].SetActive(false);
        }

        vehicles[Shown].SetActive(true);
        details[Shown].SetActive(true);
    }

    protected override void EveryFrame() =>
        prices.Text = select_btn.ActiveSelf ? GarageLabels.Owned : GarageLabels.Price(price[Shown]);

    private void LogCounter() => Log.Info("counter" + Shown.ToString(CultureInfo.InvariantCulture));
}
