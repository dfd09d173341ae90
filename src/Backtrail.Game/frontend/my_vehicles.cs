using System.Globalization;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The garage: browse the vehicles one at a time, buy a locked one with coins, choose the one to drive. Its
/// static counter is the vehicle index the gameplay scene spawns.
/// </summary>
public class my_vehicles : Component
{
    /// <summary>Scaled seconds between leaving the garage and the scene change.</summary>
    public const float LeaveDelay = 2f;

    public static int counter;

    public SceneObject loading = null!;
    public SceneObject select_btn = null!;
    public SceneObject buy_btn = null!;
    public SceneObject[] vehicles = Array.Empty<SceneObject>();
    public SceneObject[] specification = Array.Empty<SceneObject>();
    public int[] price = Array.Empty<int>();
    public TextWidget prices = null!;

    private string VehicleName = "";

    /// <summary>The ownership key of the vehicle bought last ("" before any purchase).</summary>
    public string LastBought => VehicleName;

    protected override void WhenEnabled()
    {
        GiveDefaultVehicles(Engine.Preferences);
        show_details();
        check_locked();
    }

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
        Log.Info("counter" + counter.ToString(CultureInfo.InvariantCulture));
        counter = counter < vehicles.Length - 1 ? counter + 1 : 0;
        check_locked();
        show_details();
    }

    public void left()
    {
        Log.Info("counter" + counter.ToString(CultureInfo.InvariantCulture));
        counter = counter >= 1 ? counter - 1 : vehicles.Length - 1;
        check_locked();
        show_details();
    }

    public void check_locked()
    {
        bool owned = IsOwned(Engine.Preferences, counter);
        buy_btn.SetActive(!owned);
        select_btn.SetActive(owned);
    }

    public void show_details()
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i].SetActive(false);
            specification[i].SetActive(false);
        }

        vehicles[counter].SetActive(true);
        specification[counter].SetActive(true);
    }

    public void buy_vehicle()
    {
        var prefs = Engine.Preferences;
        int p = price[counter];
        int coins = prefs.GetInt("Tcoins");
        if (coins < p)
            return;
        Log.Info("purchased");
        prefs.SetInt("Tcoins", coins - p);
        VehicleName = GarageLabels.OwnershipKey(counter);
        prefs.SetInt(VehicleName, 1);
        Log.Info(VehicleName);
        select_btn.SetActive(true);
        buy_btn.SetActive(false);
    }

    public void unlock_all()
    {
        for (int i = 0; i < vehicles.Length; i++)
            Engine.Preferences.SetInt(GarageLabels.OwnershipKey(i), 1);
    }

    public void Select()
    {
        loading.SetActive(true);
        StartRoutine(Leave(+1));
    }

    public void back_btn()
    {
        loading.SetActive(true);
        StartRoutine(Leave(-1));
    }

    private IEnumerator<Wait> Leave(int step)
    {
        yield return Wait.Seconds(LeaveDelay);
        Engine.Scenes.Load(Engine.Scenes.CurrentBuildIndex + step);
    }

    protected override void EveryFrame() =>
        prices.Text = select_btn.ActiveSelf ? GarageLabels.Owned : GarageLabels.Price(price[counter]);
}
