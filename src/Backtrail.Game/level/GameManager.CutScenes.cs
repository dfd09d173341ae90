using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Level;

// The five cut scenes and the trolley pick-up. Each cut scene hides the driving view for a fixed time of
// scaled game time; its end is a delayed call by method name on this controller.
public partial class GameManager
{
    internal const float CutScene1Length = 10f;
    internal const float CutScene2Length = 4f;
    internal const float CutSceneShortLength = 3.5f;
    internal const float CaptionDelay = 1.7f;

    public void cuton()
    {
        StartCutScene(cut_scene, "cutoff", CutScene1Length);
        textpanel_off?.SetActive(true);
        stand_man?.SetActive(false);
        StartRoutine("cuttexton");
    }

    public void cutoff()
    {
        EndCutScene(cut_scene);
        cuttext?.SetActive(false);
        stand_man?.SetActive(true);
        PlayChokiAnimation(Engine);
    }

    public void cuton2() => StartCutScene(cut_scene2, "cutoff2", CutScene2Length);

    public void cutoff2() => EndCutScene(cut_scene2);

    public void cuton3() => StartCutScene(cut_scene3, "cutoff3", CutSceneShortLength);

    public void cutoff3() => EndCutScene(cut_scene3);

    public void cuton4() => StartCutScene(cut_scene4, "cutoff4", CutSceneShortLength);

    public void cutoff4() => EndCutScene(cut_scene4);

    public void cuton5() => StartCutScene(cut_scene5, "cutoff5", CutSceneShortLength);

    public void cutoff5() => EndCutScene(cut_scene5);

    /// <summary>The delayed calls that end the five cut scenes, in cut-scene order.</summary>
    private static readonly string[] CutSceneEnds = { "cutoff", "cutoff2", "cutoff3", "cutoff4", "cutoff5" };

    // The same ends called at once, for a skip; in the order of their names above.
    private static readonly Action<GameManager>[] CutSceneEndCalls =
    {
        static g => g.cutoff(), static g => g.cutoff2(), static g => g.cutoff3(), static g => g.cutoff4(), static g => g.cutoff5(),
    };

    /// <summary>True while a cut scene holds the driving view (its end is still to come).</summary>
    public bool CutSceneRunning
    {
        get
        {
            foreach (string end in CutSceneEnds)
                if (IsCallPending(end))
                    return true;
            return false;
        }
    }

    /// <summary>
    /// Ends every running cut scene now, as its own end would when its time is up; the end does not run a second
    /// time later. The first cut scene's caption, still to show, no longer does.
    /// </summary>
    public void SkipCutScenes()
    {
        for (int i = 0; i < CutSceneEnds.Length; i++)
        {
            string end = CutSceneEnds[i];
            if (!IsCallPending(end))
                continue;
            CancelCalls(end);
            if (i == 0)
                StopRoutine("cuttexton");
            CutSceneEndCalls[i](this);
        }
    }

    /// <summary>The vehicle picked up the trolley: the one standing in the level goes.</summary>
    public void trolypick() => level_trolli?.SetActive(false);

    private IEnumerator<Wait> cuttexton() => WaitThen(Wait.Seconds(CaptionDelay), nameof(ShowCaption));

    private void ShowCaption() => cuttext?.SetActive(true);

    private void StartCutScene(Engine.Scenes.SceneObject? scene, string end, float length)
    {
        scene?.SetActive(true);
        back_cam?.SetActive(false);
        controls?.SetActive(false);
        geep_?.SetActive(false);
        CallLater(end, length);
    }

    private void EndCutScene(Engine.Scenes.SceneObject? scene)
    {
        scene?.SetActive(false);
        back_cam?.SetActive(true);
        controls?.SetActive(true);
        geep_?.SetActive(true);
    }

    /// <summary>Enables the animation of the active object named "choki", when there is one.</summary>
    internal static void PlayChokiAnimation(Backtrail.Engine.GameEngine engine)
    {
        var animator = engine.FindObject("choki")?.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = true;
    }
}
