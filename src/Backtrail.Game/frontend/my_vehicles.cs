using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The garage: browse the vehicles one at a time, buy a locked one with coins, choose the one to drive. Its
/// static counter is the vehicle index the gameplay scene spawns.
/// </summary>
public class my_vehicles : GarageCore
{
    /// <summary>Scaled seconds between leaving the garage and the scene change.</summary>
    public const float LeaveDelay = 2f;

    public static int counter;

    public SceneObject loading = null!;
    public SceneObject[] specification = Array.Empty<SceneObject>();

    protected override int Shown
    {
        get => counter;
        set => StaticSelections.ChooseVehicle(value);
    }

    protected override SceneObject[] Details => specification;

    protected override void WhenEnabled()
    {
        GiveDefaultVehicles(Engine.Preferences);
        show_details();
        check_locked();
    }

    protected override void AfterStep()
    {
        check_locked();
        show_details();
    }

    public void show_details() => ShowOnlyShown();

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
}
