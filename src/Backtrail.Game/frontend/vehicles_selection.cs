using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The garage for a panel inside a screen: the same browsing, buying and price label as <see cref="my_vehicles"/>,
/// plus a row of vehicle buttons that pick a vehicle directly; it never changes scene. Brake and handbrake
/// lights switch only while its counter is 0.
/// </summary>
public class vehicles_selection : GarageCore
{
    /// <summary>Local scale of every vehicle button before the chosen one's highlight starts.</summary>
    public const float ButtonScale = 0.8f;

    public static int counter;

    public SceneObject[] specifactions = Array.Empty<SceneObject>();
    public SceneObject[] vehicle_button = Array.Empty<SceneObject>();

    protected override int Shown
    {
        get => counter;
        set => StaticSelections.ShowInSecondGarage(value);
    }

    protected override SceneObject[] Details => specifactions;

    protected override void WhenEnabled()
    {
        GiveDefaultVehicles(Engine.Preferences);
        Show_details();
    }

    protected override void WhenStarted() => vehiclebutt();

    protected override void AfterStep() => Show_details();

    /// <summary>Highlights the button of the vehicle shown at start; later choices leave the highlight where it is.</summary>
    public void vehiclebutt()
    {
        foreach (var button in vehicle_button)
        {
            var animator = button.GetComponent<Animator>();
            if (animator != null)
                animator.Enabled = false;
            button.LocalScale = new Vector3(ButtonScale);
        }

        var chosen = vehicle_button[counter].GetComponent<Animator>();
        if (chosen != null)
            chosen.Enabled = true;
    }

    public void Show_details()
    {
        ShowOnlyShown();
        check_locked();
    }

    public void Select(int index_)
    {
        StaticSelections.ShowInSecondGarage(index_);
        Show_details();
    }

    /// <summary>Nothing to go back to: this garage lives inside its screen.</summary>
    public void back_btn()
    {
    }
}
