/*
 * Three scene components animate the render demo: one moves an object along the road, one trails a
 * camera behind a target, and one refreshes the on-screen panel. The mover sets its pose in the
 * per-frame step and the camera reads its target's in the after-frame step, so it follows the pose
 * of the current frame. Both take ground height from RenderDemo. The public references are filled
 * in from outside, and a null one just skips its part.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Demos;

/// <summary>Drives its object along the demo road at a steady speed, turning it to the road's heading.</summary>
internal sealed class DemoDriver : Component
{
    private float _z;

    public float Speed = 7f;
    public float StartZ;
    public ParticleSystem? Dust;

    protected override void WhenStarted()
    {
        _z = StartZ;
        Place();
    }

    protected override void EveryFrame()
    {
        _z += Speed * Time.DeltaTime;
        // Jumps back to the opposite end 10 units inside the edge, which keeps the look-ahead
        // point in Place on the terrain too.
        if (_z > RenderDemo.HalfSize - 10)
            _z = -RenderDemo.HalfSize + 10;
        Place();
        // Dust grows with speed: the default 7 gives 6 + 10.5 = 16.5, and 0.5 or less gives none.
        if (Dust != null)
            Dust.RateOverTime = Speed > 0.5f ? 6f + Speed * 1.5f : 0f;
    }

    private void Place()
    {
        float x = RenderDemo.RoadX(_z);
        var p = new Vector3(x, RenderDemo.Height(x, _z) + 0.3f, _z);
        // Aiming at a road point 2 units further along Z gives both bend and slope, and the
        // direction can't have zero length.
        float aheadZ = _z + 2f, aheadX = RenderDemo.RoadX(aheadZ);
        var ahead = new Vector3(aheadX, RenderDemo.Height(aheadX, aheadZ) + 0.3f, aheadZ);
        SceneObject.Position = p;
        SceneObject.Rotation = SceneObject.LookRotation(ahead - p, Vector3.UnitY);
    }
}

/// <summary>Keeps the camera behind and above its target, looking a little ahead of it.</summary>
internal sealed class DemoFollowCamera : Component
{
    public SceneObject? Target;
    public Vector3 Offset = new(4f, 5.5f, -11f);

    protected override void AfterFrame()
    {
        if (Target == null)
            return;
        var t = Target.Position;
        var f = Target.Forward;
        f.Y = 0;
        // A target facing straight up or down leaves nothing to normalise, which would give NaN,
        // so +Z stands in.
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var right = new Vector3(f.Z, 0, -f.X);
        var at = t + right * Offset.X + Vector3.UnitY * Offset.Y + f * Offset.Z;
        at.Y = MathF.Max(at.Y, RenderDemo.Height(at.X, at.Z) + 2f);
        SceneObject.Position = at;
        SceneObject.LookAt(t + f * 6f + Vector3.UnitY * 1f, Vector3.UnitY);
    }
}

/// <summary>The demo panel: frame rate, a fuel bar that drains and refills, volume, and the dust button.</summary>
internal sealed class DemoHud : Component
{
    private float _fuel = 1f;
    private float _fpsTime;
    private int _fpsFrames;
    /// <summary>
    /// No real percentage is -1, so the first frame writes the label.
    /// </summary>
    private int _shownPercent = -1;

    public TextWidget? Info;
    public ImageWidget? Fuel;
    public TextWidget? FuelLabel;
    public SliderWidget? Volume;
    public SceneObject? Pointer;
    public SceneObject? Vehicle;
    public ParticleSystem? Dust;

    /// <summary>Bound to the button: a burst of dust behind the vehicle.</summary>
    public void Burst(int count) => Dust?.Burst(count);

    protected override void WhenStarted()
    {
        if (Volume != null)
        {
            Engine.App.Volume = Volume.Value;
            Volume.ValueChanged += v => Engine.App.Volume = v;
        }

        if (Info != null)
            Info.Text = "measuring...";
    }

    protected override void EveryFrame()
    {
        _fpsFrames++;
        _fpsTime += Time.UnscaledDeltaTime;
        // Averages over at least half a second: 30 frames in 0.5 s reads 60 fps.
        if (_fpsTime >= 0.5f && Info != null)
        {
            Info.Text = $"{_fpsFrames / _fpsTime:0} fps   {Engine.Input.WindowSize.X:0}x{Engine.Input.WindowSize.Y:0}";
            _fpsFrames = 0;
            _fpsTime = 0;
        }

        // A full bar reaches the 0.05 refill point after 0.95 / 0.08, about 12 seconds.
        _fuel -= Time.DeltaTime * 0.08f;
        if (_fuel < 0.05f)
            _fuel = 1f;
        if (Fuel != null)
            Fuel.FillAmount = _fuel;
        int percent = (int)(_fuel * 100);
        if (FuelLabel != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            FuelLabel.Text = $"Fuel {percent}%";
        }
        if (Pointer != null)
            Pointer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f * MathF.Sin((float)Time.Time * 0.8f));
    }
}
