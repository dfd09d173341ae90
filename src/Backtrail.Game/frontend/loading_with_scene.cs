using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// A loading screen in one of two forms: it loads scene <see cref="scene_number"/> in the background while its
/// slider shows the progress (<see cref="load_scene"/> true), or it shows a timed bar for 2 s and then removes
/// itself, showing <see cref="panel_on"/>.
/// </summary>
public class loading_with_scene : Component
{
    /// <summary>Build index of the scene to load.</summary>
    public int scene_number;

    /// <summary>Activated when the timed form removes itself.</summary>
    public SceneObject panel_on = null!;

    /// <summary>The object carrying the progress slider.</summary>
    public SceneObject slider_ = null!;

    /// <summary>True: load <see cref="scene_number"/> in the background. False: a timed screen that removes itself after 2 s.</summary>
    public bool load_scene;

    /// <summary>The background load once it has been asked for (null before, or when the build index is unknown).</summary>
    public SceneLoad? Operation { get; private set; }

    private SliderWidget? _slider;

    private SliderWidget Slider => _slider ??= slider_.GetComponent<SliderWidget>()
        ?? throw new InvalidOperationException($"loading screen {SceneObject.Name}: {slider_.Name} has no slider");

    protected override void WhenEnabled()
    {
        Time.Scale = 1f;
        Slider.Value = 0f;
        if (load_scene)
            StartRoutine("LoadScene");
        else
            StartRoutine("remove_loading");
    }

    protected override void EveryFrame()
    {
        if (!load_scene)
            Slider.Value += Time.DeltaTime * 0.13f;
    }

    public IEnumerator<Wait> LoadScene()
    {
        yield return Wait.RealSeconds(1f);
        yield return Wait.NextFrame;
        var operation = Engine.Scenes.LoadInBackground(scene_number);
        Operation = operation;
        if (operation == null)
            yield break; // an unknown build index is logged by the loader; the screen stays as it is
        operation.AllowActivation = false;
        while (!operation.IsDone)
        {
            Slider.Value = operation.Progress;
            if (operation.Progress >= 0.9f)
                operation.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> remove_loading()
    {
        if (Time.Scale < 1f)
            yield return Wait.RealSeconds(2f);
        else
            yield return Wait.Seconds(2f);
        panel_on.SetActive(true);
        SceneObject.SetActive(false);
    }
}
