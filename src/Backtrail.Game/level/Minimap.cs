using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Replay;

namespace Backtrail.Game.Level;

/// <summary>
/// The corner map of the level being driven, north up: the road and the water drawn once when the level starts,
/// and over them dots that move every frame for the vehicle (an arrow turned to its heading), the next gate, the
/// coins still to collect and the hazards. Shown only while driving (the driving controls are up): not in cut
/// scenes, story texts, the pause or the outcome panels. Steady frames allocate nothing.
/// </summary>
public class Minimap : Component
{
    /// <summary>The whole map, hidden while the player is not driving.</summary>
    public SceneObject holder = null!;

    /// <summary>The picture of the level from above; its texture is made here.</summary>
    public ImageWidget map = null!;

    /// <summary>Side of the map on the canvas, in canvas units.</summary>
    public float size = 200f;

    /// <summary>Side of the picture, in pixels.</summary>
    public const int Pixels = 160;

    /// <summary>Metres of ground shown round the road's ends and bends.</summary>
    public const float Margin = 30f;

    public static readonly Color4 Ground = new(0.16f, 0.24f, 0.16f, 0.85f);
    public static readonly Color4 Water = new(0.25f, 0.50f, 0.75f, 1f);
    public static readonly Color4 CoinDot = new(1f, 0.80f, 0.16f, 1f);
    public static readonly Color4 HazardDot = new(0.92f, 0.22f, 0.18f, 1f);
    public static readonly Color4 GateDot = new(0.35f, 0.85f, 1f, 1f);

    private readonly List<(SceneObject Thing, UiRect Dot)> _coins = new();
    private readonly List<(SceneObject Thing, UiRect Dot)> _hazards = new();
    private UiRect? _gate;
    private UiRect? _vehicle;
    private Vector2 _min;
    private float _metresToCanvas;
    private bool _ready;

    /// <summary>Where a world point falls on the map, in canvas units from its top left corner.</summary>
    public Vector2 MapPoint(Vector3 p) => new((p.X - _min.X) * _metresToCanvas, size - (p.Z - _min.Y) * _metresToCanvas);

    /// <summary>The coins the map shows a dot for (those still to collect).</summary>
    public int CoinsShown
    {
        get
        {
            int n = 0;
            foreach (var (_, dot) in _coins)
                if (dot.SceneObject.ActiveSelf)
                    n++;
            return n;
        }
    }

    /// <summary>The vehicle's dot, or null before the map is drawn.</summary>
    public UiRect? VehicleDot => _vehicle;

    /// <summary>The next gate's dot, or null before the map is drawn.</summary>
    public UiRect? GateMark => _gate;

    protected override void WhenStarted() => Draw();

    /// <summary>Draws the level shown now and makes its dots.</summary>
    public void Draw()
    {
        var route = Engine.FindFirstComponent<LevelRoute>();
        var scenery = Engine.FindFirstComponent<LevelScenery>();
        if (route == null || route.Points.Length == 0)
            return;
        Fit(route.Points);
        // The road is worked out from the level's file, as is the water: a restart of the level finds its map painted.
        object drawn = scenery != null ? new MapOf(scenery.Data, route.Width, size) : route.Points;
        var picture = KeptPictures.Painted(Engine, "corner map", Pixels, Pixels, drawn, (Map: this, Route: route, Scenery: scenery),
            static (picture, s) => s.Map.Paint(picture, s.Route, s.Scenery));
        map.Texture = picture;
        map.Color = Color4.White;

        var marks = map.SceneObject;
        // The coins' and hazards' dots under one object of their own, which has no rectangle and so lays them out
        // in the map's: they stand still while the arrow turns every frame, and the layout copies them in one piece
        // rather than visiting each again. They are drawn in the same order, before the gate and the arrow.
        var still = marks.CreateChild("dots");
        foreach (var coin in Engine.FindAllWithTag(TriggerKinds.Coin))
            _coins.Add((coin, Mark(still, "coin dot", 7f, CoinDot)));
        foreach (string tag in new[] { TriggerKinds.Hazard, TriggerKinds.FailZone })
            foreach (var hazard in Engine.FindAllWithTag(tag))
                _hazards.Add((hazard, Mark(still, "hazard dot", tag == TriggerKinds.Hazard ? 8f : 10f, HazardDot)));
        _gate = Mark(marks, "gate dot", 12f, GateDot);
        var vehicle = marks.CreateChild("vehicle arrow");
        _vehicle = vehicle.AddComponent<UiRect>().Place(new Vector2(0, 0), Vector2.Zero, new Vector2(18f, 18f), new Vector2(0.5f, 0.5f));
        vehicle.AddComponent(new ImageWidget { Texture = VehicleArrow, Color = Color4.White });
        _ready = true;
        Follow();
    }

    /// <summary>What a corner map shows: a level's road and water, at a size on the canvas.</summary>
    private sealed record MapOf(LevelData Level, float RoadWidth, float Size);

    private void Paint(ImageTexture picture, LevelRoute route, LevelScenery? scenery)
    {
        Array.Fill(picture.Pixels, Ground);
        float toPixels = Pixels / size;
        Vector2 Px(Vector3 p) => MapPoint(p) * toPixels;
        if (scenery != null)
            foreach (var w in scenery.Data.Water)
                CourseMap.Disc(picture, Px(new Vector3(w.Center[0], 0, w.Center[1])), w.Radius * _metresToCanvas * toPixels, Water);
        float road = MathF.Max(1.5f, route.Width * 0.5f * _metresToCanvas * toPixels);
        for (int i = 0; i + 1 < route.Points.Length; i++)
            CourseMap.Line(picture, Px(route.Points[i]), Px(route.Points[i + 1]), road, CourseMap.Road);
    }

    protected override void EveryFrame()
    {
        bool driving = GameManager.Driving;
        if (holder.ActiveSelf != driving)
            holder.SetActive(driving);
        if (driving && _ready)
            Follow();
    }

    private void Follow()
    {
        foreach (var (coin, dot) in _coins)
        {
            bool left = coin.ActiveInHierarchy;
            if (dot.SceneObject.ActiveSelf != left)
                dot.SceneObject.SetActive(left);
            if (left)
                dot.Position = MapPoint(coin.Position);
        }

        foreach (var (hazard, dot) in _hazards)
        {
            // A mine that went off is gone; a zone stays.
            bool there = hazard.ActiveInHierarchy && hazard.GetComponent<Engine.Physics.Collider>() != null;
            if (dot.SceneObject.ActiveSelf != there)
                dot.SceneObject.SetActive(there);
            if (there)
                dot.Position = MapPoint(hazard.Position);
        }

        var handler = CollisionManager.instance;
        var next = handler?.arrow?.can_track == true ? handler.arrow.Target : null;
        if (_gate != null)
        {
            if (_gate.SceneObject.ActiveSelf != (next != null))
                _gate.SceneObject.SetActive(next != null);
            if (next != null)
                _gate.Position = MapPoint(next.Position);
        }

        if (_vehicle != null && handler != null)
        {
            var car = handler.SceneObject;
            _vehicle.Position = MapPoint(car.Position);
            var f = car.Forward;
            // North up: a heading of 0 (+Z) points up; the canvas turns clockwise for a positive angle.
            float heading = MathF.Atan2(f.X, f.Z);
            _vehicle.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, heading);
        }
    }

    private void Fit(Vector3[] road)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in road)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        min -= new Vector2(Margin);
        max += new Vector2(Margin);
        float side = MathF.Max(max.X - min.X, max.Y - min.Y);
        // Square, centred on the road's box.
        var centre = (min + max) * 0.5f;
        _min = centre - new Vector2(side * 0.5f);
        _metresToCanvas = size / side;
    }

    private static UiRect Mark(SceneObject parent, string name, float diameter, Color4 color)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<UiRect>().Place(new Vector2(0, 0), Vector2.Zero, new Vector2(diameter), new Vector2(0.5f, 0.5f));
        obj.AddComponent(new ImageWidget { Color = color, Shape = ImageShape.Circle });
        return rect;
    }

    private static ImageTexture? s_arrow;

    /// <summary>A white arrowhead pointing up with a dark edge.</summary>
    public static ImageTexture VehicleArrow => s_arrow ??= ImageTexture.FromFunction(32, 32, (u, v) =>
    {
        // Inside the triangle (0.5, 0.08) - (0.9, 0.9) - (0.1, 0.9), notched at the back.
        float x = u - 0.5f, y = v;
        float half = (y - 0.08f) * 0.5f;
        bool inside = y >= 0.08f && y <= 0.9f && MathF.Abs(x) <= half && y <= 0.9f - MathF.Abs(x) * 0.5f;
        bool edge = !inside && y >= 0.02f && y <= 0.96f && MathF.Abs(x) <= half + 0.07f && y <= 0.96f - MathF.Abs(x) * 0.5f;
        return inside ? Color4.White : edge ? new Color4(0.05f, 0.05f, 0.08f, 1f) : new Color4(0, 0, 0, 0);
    });
}
