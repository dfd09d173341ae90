using System.Globalization;
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The level grid's tip: pointing at a completed level's button (or holding a finger on it, or moving the
/// keyboard focus to it) shows that level's course map beside it, with the coins of its best run marked
/// collected (gold) or missed (red), as on the complete panel. Each level's map is painted once and kept.
/// </summary>
public class LevelMapTip : Component
{
    /// <summary>The level buttons of each mode's grid, by mode index then level index.</summary>
    public SceneObject[][] buttons = Array.Empty<SceneObject[]>();

    public Canvas canvas = null!;
    public SceneObject tip = null!;
    public ImageWidget map = null!;
    public TextWidget caption = null!;

    /// <summary>Seconds a finger rests on a button before the tip shows (a mouse shows it at once).</summary>
    public const float LongPress = 0.5f;

    private readonly Dictionary<(int, int), (ImageTexture Picture, string Caption)> _painted = new();
    private (int Mode, int Level) _shown = (-1, -1);
    private float _pressedFor;
    private ButtonWidget? _lastChosen;

    /// <summary>The level whose map shows, or (-1, -1).</summary>
    public (int Mode, int Level) Shown => _shown;

    protected override void WhenEnabled()
    {
        _lastChosen = null;
        Hide();
    }

    protected override void EveryFrame()
    {
        var ui = UiSystem.Of(Engine);
        var input = Engine.Input;
        _pressedFor = input.PointerHeld ? _pressedFor + Time.UnscaledDeltaTime : 0f;
        // A held pointer is a finger (or a click on its way): it shows the tip only once it has rested.
        var pointed = input.PointerHeld && _pressedFor < LongPress ? null : ui.HandlerAt(input.Pointer) as ButtonWidget;
        var chosen = pointed ?? (ui.Focus.RingVisible ? ui.Focus.Focused as ButtonWidget : null);
        // Looked up only when the pointer or the focus moves to another widget: steady frames stay free of garbage.
        if (chosen == _lastChosen)
            return;
        _lastChosen = chosen;
        var level = LevelOf(chosen);
        if (level == _shown)
            return;
        if (level.Mode < 0 || !Show(level.Mode, level.Level, chosen!))
            Hide();
    }

    private (int Mode, int Level) LevelOf(ButtonWidget? button)
    {
        if (button == null || !button.Interactable)
            return (-1, -1);
        for (int m = 0; m < buttons.Length; m++)
            for (int i = 0; i < buttons[m].Length; i++)
                if (buttons[m][i] == button.SceneObject)
                    return StarRecord.Best(Engine.Preferences, m, i) > 0 ? (m, i) : (-1, -1);
        return (-1, -1);
    }

    private bool Show(int mode, int level, ButtonWidget button)
    {
        var place = UiSystem.Of(Engine).RectOf(button);
        if (place == null)
            return false;
        if (!_painted.TryGetValue((mode, level), out var painted))
        {
            painted = Paint(mode, level);
            _painted[(mode, level)] = painted;
        }

        map.Texture = painted.Picture;
        caption.Text = painted.Caption;
        // Beside the button, on whichever side has room.
        var rect = tip.GetComponent<UiRect>()!;
        var window = Engine.Input.WindowSize;
        float canvasWidth = window.X / canvas.ScaleFor(window);
        float canvasHeight = window.Y / canvas.ScaleFor(window);
        var b = place.Value;
        float x = b.Right + 14f + rect.Size.X <= canvasWidth ? b.Right + 14f : b.X - 14f - rect.Size.X;
        float y = Math.Clamp(b.Center.Y - rect.Size.Y * 0.5f, 8f, MathF.Max(8f, canvasHeight - rect.Size.Y - 8f));
        rect.Position = new Vector2(x, y);
        tip.SetActive(true);
        _shown = (mode, level);
        return true;
    }

    private void Hide()
    {
        tip.SetActive(false);
        _shown = (-1, -1);
    }

    private (ImageTexture, string) Paint(int mode, int level)
    {
        var data = LevelLoader.Load(RunSetup.LevelPath(mode, level), Log);
        var road = data.Road.Points.Where(p => p.Length >= 2).Select(p => new Vector2(p[0], p[1])).ToList();
        var coins = new List<Vector2>();
        Vector2? finish = null;
        foreach (var trigger in data.Triggers)
        {
            if (trigger.Position.Length < 2)
                continue;
            var at = new Vector2(trigger.Position[0], trigger.Position[1]);
            if (trigger.Tag == TriggerKinds.Coin)
                coins.Add(at);
            else if (trigger.Tag == TriggerKinds.Finish)
                finish = at;
        }

        int mask = CoinRecord.Collected(Engine.Preferences, mode, level);
        var collected = coins.Select((_, i) => CoinRecord.Has(mask, i)).ToList();
        var picture = new ImageTexture(CourseMap.Pixels, CourseMap.Pixels);
        var (_, got, _) = CourseMap.Paint(picture, road, coins, collected, finish);
        int best = BestTimeRecord.Best(Engine.Preferences, mode, level);
        string time = best > 0 ? "  BEST " + BestTimeRecord.Format(best) : "";
        return (picture, string.Create(CultureInfo.InvariantCulture, $"LEVEL {level + 1}: {got} OF {coins.Count} COINS{time}"));
    }
}
