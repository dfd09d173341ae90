using System.Globalization;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The garage for a panel inside a screen: the same browsing, buying and price label as <see cref="my_vehicles"/>,
/// plus a row of vehicle buttons that pick a vehicle directly; it never changes scene. Brake and handbrake
/// lights switch only while its counter is 0.
/// </summary>
public class vehicles_selection : Component
{
    /// <summary>Local scale of every vehicle button before the chosen one's highlight starts.</summary>
    public const float ButtonScale = 0.8f;

    public static int counter;

    public SceneObject select_btn = null!;
    public SceneObject buy_btn = null!;
    public SceneObject[] vehicles = Array.Empty<SceneObject>();
    public SceneObject[] specifactions = Array.Empty<SceneObject>();
    public SceneObject[] vehicle_button = Array.Empty<SceneObject>();
    public int[] price = Array.Empty<int>();
    public TextWidget prices = null!;

    private string VehicleName = "";

    /// <summary>The ownership key of the vehicle bought last ("" before any purchase).</summary>
    public string LastBought => VehicleName;

    protected override void WhenEnabled()
    {
        my_vehicles.GiveDefaultVehicles(Engine.Preferences);
        Show_details();
    }

    protected override void WhenStarted() => vehiclebutt();

    /// <summary>Highlights the button of the vehicle shown at start; later choices leave the highlight where it is.</summary>
    public void vehiclebutt()
    {
        foreach (var button in vehicle_button)
        {
            var animator = button.GetComponent<Animator>();
            if (animator != null)
                animator.Enabled = false;
            button.LocalScale = new System.Numerics.Vector3(ButtonScale);
        }

        var chosen = vehicle_button[counter].GetComponent<Animator>();
        if (chosen != null)
            chosen.Enabled = true;
    }

    public void right()
    {
        Log.Info("counter" + counter.ToString(CultureInfo.InvariantCulture));
        counter = counter < vehicles.Length - 1 ? counter + 1 : 0;
        Show_details();
    }

    public void left()
    {
        Log.Info("counter" + counter.ToString(CultureInfo.InvariantCulture));
        counter = counter >= 1 ? counter - 1 : vehicles.Length - 1;
        Show_details();
    }

    public void check_locked()
    {
        bool owned = my_vehicles.IsOwned(Engine.Preferences, counter);
        buy_btn.SetActive(!owned);
        select_btn.SetActive(owned);
    }

    public void Show_details()
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i].SetActive(false);
            specifactions[i].SetActive(false);
        }

        vehicles[counter].SetActive(true);
        specifactions[counter].SetActive(true);
        check_locked();
    }

    public void Select(int index_)
    {
        counter = index_;
        Show_details();
    }

    /// <summary>Nothing to go back to: this garage lives inside its screen.</summary>
    public void back_btn()
    {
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

    protected override void EveryFrame() =>
        prices.Text = select_btn.ActiveSelf ? GarageLabels.Owned : GarageLabels.Price(price[counter]);
}
