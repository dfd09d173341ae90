using System.Globalization;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Rules;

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

    /// <summary>Shown for a moment when the player asks to buy with too few coins; optional.</summary>
    public SceneObject? need_note;

    /// <summary>The note's text: "Need N more coins".</summary>
    public TextWidget? need_text;

    /// <summary>The question asked before coins are spent; optional (without it, asking buys at once).</summary>
    public SceneObject? confirm_panel;

    /// <summary>The question's text: what is bought for how much, and what is left.</summary>
    public TextWidget? confirm_text;

    /// <summary>The vehicles' names by vehicle index, for the purchase question; optional.</summary>
    public string[] vehicle_names = Array.Empty<string>();

    /// <summary>Real seconds the "need more coins" note stays up.</summary>
    public const float NoteSeconds = 2.5f;

    private float _noteLeft;
    private int _asked = -1;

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
            string key = ProgressKeys.VehicleOwned(i);
            if (!prefs.HasKey(key))
                prefs.SetInt(key, 1);
        }
    }

    /// <summary>True when the vehicle's ownership key is present and holds 1.</summary>
    internal static bool IsOwned(PreferenceStore prefs, int index)
    {
        string key = ProgressKeys.VehicleOwned(index);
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
        int coins = prefs.GetInt(ProgressKeys.Coins);
        if (coins < p)
            return;
        Log.Info("purchased");
        prefs.SetInt(ProgressKeys.Coins, coins - p);
        VehicleName = ProgressKeys.VehicleOwned(Shown);
        prefs.SetInt(VehicleName, 1);
        Log.Info(VehicleName);
        // Coins spent are saved at once, even while earlier failed saves wait to retry.
        prefs.SaveIfChanged();
        select_btn.SetActive(true);
        buy_btn.SetActive(false);
    }

    /// <summary>
    /// The buy button: with too few coins it says how many more are needed; otherwise it asks before it spends
    /// them, and <see cref="ConfirmBuy"/> buys.
    /// </summary>
    public void AskBuy()
    {
        int p = price[Shown];
        int coins = Engine.Preferences.GetInt(ProgressKeys.Coins);
        if (coins < p)
        {
            if (need_text != null)
                need_text.Text = NeedText(p - coins);
            need_note?.SetActive(true);
            _noteLeft = NoteSeconds;
            return;
        }

        if (confirm_panel == null)
        {
            buy_vehicle();
            return;
        }

        if (confirm_text != null)
            confirm_text.Text = ConfirmText(VehicleTitle(Shown), p, coins - p);
        _asked = Shown;
        confirm_panel.SetActive(true);
    }

    /// <summary>
    /// The question's yes: closes it and buys the vehicle asked about (if the coins still cover it). Should the
    /// garage show another vehicle by then, nothing is bought.
    /// </summary>
    public void ConfirmBuy()
    {
        confirm_panel?.SetActive(false);
        bool same = _asked == Shown;
        _asked = -1;
        if (same)
            buy_vehicle();
    }

    /// <summary>The question's no: closes it, spending nothing.</summary>
    public void CancelBuy()
    {
        _asked = -1;
        confirm_panel?.SetActive(false);
    }

    /// <summary>"Need 1 more coin" or "Need N more coins".</summary>
    public static string NeedText(int missing) =>
        missing == 1 ? "Need 1 more coin" : "Need " + missing.ToString(CultureInfo.InvariantCulture) + " more coins";

    /// <summary>The purchase question for <paramref name="name"/> at <paramref name="cost"/>, leaving <paramref name="left"/>.</summary>
    public static string ConfirmText(string name, int cost, int left) =>
        string.Create(CultureInfo.InvariantCulture, $"Buy the {name} for {cost} coins?\nYou will have {left} left.");

    private string VehicleTitle(int index) =>
        index < vehicle_names.Length ? vehicle_names[index] : "vehicle " + (index + 1).ToString(CultureInfo.InvariantCulture);

    public void unlock_all()
    {
        for (int i = 0; i < vehicles.Length; i++)
            Engine.Preferences.SetInt(ProgressKeys.VehicleOwned(i), 1);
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

    protected override void EveryFrame()
    {
        prices.Text = select_btn.ActiveSelf ? GarageLabels.Owned : GarageLabels.Price(price[Shown]);
        if (_noteLeft > 0f)
        {
            _noteLeft -= Time.UnscaledDeltaTime;
            if (_noteLeft <= 0f)
                need_note?.SetActive(false);
        }
    }

    private void LogCounter() => Log.Info("counter" + Shown.ToString(CultureInfo.InvariantCulture));
}
