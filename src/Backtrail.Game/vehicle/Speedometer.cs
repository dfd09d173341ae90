using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// The speed (km/h), gear and engine speed of the vehicle driven, shown while driving (<see cref="Level.TouchLayout"/>
/// places it). Texts change only when the figure does.
/// </summary>
public class Speedometer : Component
{
    /// <summary>The read-out, hidden while the player is not driving.</summary>
    public SceneObject holder = null!;

    public TextWidget speed_text = null!;
    public TextWidget gear_text = null!;

    /// <summary>The engine-speed bar, as wide as <see cref="rpm_width"/> at the redline.</summary>
    public UiRect? rpm_bar;

    public float rpm_width = 180f;

    /// <summary>Units (metres) per second to km/h.</summary>
    public const float ToKmh = 3.6f;

    private static readonly string[] Gears = { "R", "N", "1", "2", "3", "4", "5", "6", "7", "8" };

    private CollisionManager? _for;
    private VehicleController? _vehicle;
    private int _speedShown = -1;
    private string _gearShown = "";

    /// <summary>The gear as the read-out writes it: "R" reversing, "N" at rest with no throttle, else the gear number.</summary>
    public static string GearName(int gear, float speed, float throttle)
    {
        if (gear < 0)
            return Gears[0];
        if (MathF.Abs(speed) < 0.5f && MathF.Abs(throttle) < 0.05f)
            return Gears[1];
        return Gears[Math.Clamp(gear, 1, Gears.Length - 2) + 1];
    }

    protected override void EveryFrame()
    {
        bool driving = GameManager.Driving;
        if (holder.ActiveSelf != driving)
            holder.SetActive(driving);
        if (!driving)
            return;

        var handler = CollisionManager.instance;
        if (handler != _for)
        {
            _for = handler;
            _vehicle = handler?.GetComponent<VehicleController>();
        }

        var v = _vehicle;
        if (v == null)
            return;
        int kmh = (int)MathF.Round(MathF.Abs(v.Speed) * ToKmh);
        if (kmh != _speedShown)
        {
            _speedShown = kmh;
            speed_text.Text = NumberTexts.Of(kmh);
        }

        string gear = GearName(v.Gear, v.Speed, v.Throttle);
        if (!ReferenceEquals(gear, _gearShown))
        {
            _gearShown = gear;
            gear_text.Text = gear;
        }

        if (rpm_bar != null)
        {
            var h = v.Handling;
            float share = Math.Clamp((v.EngineRpm - h.IdleRpm) / MathF.Max(1f, h.RedlineRpm - h.IdleRpm), 0f, 1f);
            rpm_bar.Size = new Vector2(MathF.Max(6f, rpm_width * share), rpm_bar.Size.Y);
        }
    }
}
