/*
 * Builds in code the scene that "--demo render" selects. Build is the entry point: light, terrain
 * and props come first, then the vehicle, because the camera and the panel both need the object it
 * returns. Height and RoadX are the shared description of the ground: terrain mesh, road, props
 * and smoke column take their heights from Height, so changing it moves them together. The pond's
 * centre, X 28 and Z 26, is instead repeated as numbers in Height, BuildTerrain and BuildProps and
 * has to be changed in all three. Driving, camera following and panel updates are left to the
 * components attached here.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Demos;

/// <summary>
/// The "render" demo: rolling lit terrain with a dirt road, trees, rocks and a pond, a vehicle-sized box
/// driving the road with dust behind it, a smoke column, and a panel with text, a button, a slider and a
/// filled bar. Everything in it is generated here.
/// </summary>
public static class RenderDemo
{
    /// <summary>Half the terrain's side, in metres.</summary>
    public const float HalfSize = 120f;

    /// <summary>The demo's ground height at a world X, Z.</summary>
    public static float Height(float x, float z)
    {
        // Three waves, each smaller and shorter than the one before; their sum stays within 9.1 of
        // zero (6 + 2.5 + 0.6).
        float h = 6f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f)
            + 2.5f * MathF.Sin(x * 0.063f + 1.3f) * MathF.Sin(z * 0.051f + 0.4f)
            + 0.6f * MathF.Sin(x * 0.23f) * MathF.Cos(z * 0.19f);
        // A shallow bowl near the road for the pond.
        float dx = x - 28f, dz = z - 26f;
        // The bowl takes off 4 at its centre and about 1.5 at 17.3 m out, where the exponent
        // reaches -1.
        h -= 4f * MathF.Exp(-(dx * dx + dz * dz) / 300f);
        // Flatten the ground along the road so it sits on it.
        float roadX = RoadX(z);
        // Measured along X rather than square to the road, so the flattened band gets narrower
        // where the road runs at an angle.
        float d = MathF.Abs(x - roadX);
        float flat = MathF.Exp(-d * d / 40f);
        // On the centre line flat is 1 and 40 % of the height remains; 6.3 m to the side flat is
        // about 0.37 and 78 % remains. The ground is drawn towards zero, not towards a separate
        // road height.
        return h * (1f - 0.6f * flat);
    }

    /// <summary>X of the road's centre line at a world Z.</summary>
    public static float RoadX(float z) => 10f * MathF.Sin(z * 0.03f) - 4f;

    public static void Build(Scene scene)
    {
        var sun = scene.CreateObject("sun").AddComponent<SunLight>();
        sun.Direction = new Vector3(-0.45f, -0.8f, 0.4f);
        sun.FogDensity = 0.0065f;

        BuildTerrain(scene);
        BuildProps(scene);

        var vehicle = BuildVehicle(scene);
        var cameraObj = scene.CreateObject("camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // Beyond the terrain's 339 m diagonal, so the far plane does not cut the ground while the
        // camera is over it.
        camera.Far = 600f;
        var follow = cameraObj.AddComponent<DemoFollowCamera>();
        follow.Target = vehicle;

        var smoke = scene.CreateObject("smoke column");
        // Height is asked at the column's own X and Z, so the three literals must change together.
        smoke.LocalPosition = new Vector3(-14f, Height(-14f, 42f), 42f);
        var smokeParticles = smoke.AddComponent<ParticleSystem>();
        smokeParticles.RateOverTime = 18f;
        smokeParticles.Lifetime = 4f;
        smokeParticles.StartSpeed = 2.2f;
        smokeParticles.SpreadAngle = 12f;
        smokeParticles.StartSize = 1.2f;
        smokeParticles.EndSize = 4.5f;
        smokeParticles.StartColor = new Color4(0.55f, 0.55f, 0.58f, 0.75f);
        smokeParticles.EndColor = new Color4(0.8f, 0.8f, 0.82f, 0f);
        // Positive Y makes this pull upwards, with a drift along X, instead of letting the smoke
        // fall.
        smokeParticles.Gravity = new Vector3(0.4f, 0.3f, 0f);
        var fire = smoke.AddComponent<MeshRenderer>();
        fire.Shape = MeshShape.Cone;
        fire.Size = new Vector3(1.2f, 0.9f, 1.2f);
        fire.Offset = new Vector3(0, 0.45f, 0);
        fire.Color = new Color4(1f, 0.45f, 0.1f);

        // Comes after BuildVehicle because the panel looks up the dust system among the vehicle's
        // children.
        BuildPanel(scene, vehicle);
    }

    private static void BuildTerrain(Scene scene)
    {
        const int cells = 160;
        // 240 m over 160 cells gives 1.5 m a cell; a finer grid costs vertices with the square of
        // the count.
        float cell = HalfSize * 2 / cells;
        // The corner at minus HalfSize on both axes centres the mesh on the world origin, which
        // keeps mesh positions in step with Height's world coordinates.
        var terrainMesh = MeshData.Terrain(cells, cells, cell, new Vector3(-HalfSize, 0, -HalfSize), Height, (p, n) =>
        {
            // Grass on the flat, dry earth on slopes, a little variation so it does not look printed.
            float slope = 1f - n.Y;
            float noise = 0.06f * MathF.Sin(p.X * 0.7f) * MathF.Cos(p.Z * 0.9f);
            var grass = new Color4(0.33f + noise, 0.56f + noise, 0.22f);
            var dry = new Color4(0.55f, 0.47f, 0.32f);
            var high = new Color4(0.45f, 0.62f, 0.3f);
            // Heights at or below zero stay pure grass, and from 8 up the colour is fully the high
            // tone.
            var c = Color4.Lerp(grass, high, Math.Clamp(p.Y / 8f, 0f, 1f));
            // Applied last so that slope wins over height: the earth is complete once n.Y drops to
            // 0.83, a slope of about 34 degrees.
            return Color4.Lerp(c, dry, Math.Clamp(slope * 6f, 0f, 1f));
        });
        var terrain = scene.CreateObject("terrain").AddComponent<MeshRenderer>();
        terrain.Mesh = terrainMesh;
        terrain.Static = true;

        var centre = new List<Vector3>();
        // Runs from -118 to 118 in steps of 2, giving 119 points that stop 2 m short of the
        // terrain's edge.
        for (float z = -HalfSize + 2; z <= HalfSize - 2; z += 2f)
        {
            float x = RoadX(z);
            centre.Add(new Vector3(x, Height(x, z), z));
        }

        var road = scene.CreateObject("road").AddComponent<MeshRenderer>();
        road.Mesh = MeshData.Road(centre, 6f, 0.3f);
        road.Color = new Color4(0.52f, 0.44f, 0.36f);
        road.Static = true;

        var pond = scene.CreateObject("pond");
        pond.LocalPosition = new Vector3(28f, -2.2f, 26f);
        var water = pond.AddComponent<MeshRenderer>();
        water.Shape = MeshShape.Plane;
        water.Size = new Vector3(34f, 1f, 30f);
        water.Color = new Color4(0.2f, 0.45f, 0.65f, 0.7f);
        water.Static = true;
    }

    private static void BuildProps(Scene scene)
    {
        // The fixed seed gives the same layout each run. The one sequence is shared with Tree and
        // Rock, so an added or removed draw changes the props after it.
        var random = new Random(7);
        var props = scene.CreateObject("props");
        // 420 is the number of tries, not of props: a spot on the road or in the pond is skipped
        // without another attempt.
        for (int i = 0; i < 420; i++)
        {
            float x = (float)(random.NextDouble() * 2 - 1) * (HalfSize - 4);
            float z = (float)(random.NextDouble() * 2 - 1) * (HalfSize - 4);
            if (MathF.Abs(x - RoadX(z)) < 7f)
                continue;
            float dx = x - 28f, dz = z - 26f;
            // Keeps props out of a circle of about 16.7 m radius around the pond's centre.
            if (dx * dx + dz * dz < 280f)
                continue;
            float y = Height(x, z);
            // About seven in ten are trees, scaled 0.8 to 1.5; rocks get 0.5 to 1.8.
            if (random.NextDouble() < 0.7)
                Tree(props, new Vector3(x, y, z), 0.8f + (float)random.NextDouble() * 0.7f, random);
            else
                Rock(props, new Vector3(x, y, z), 0.5f + (float)random.NextDouble() * 1.3f, random);
        }
    }

    private static void Tree(SceneObject parent, Vector3 at, float scale, Random random)
    {
        var tree = parent.CreateChild("tree");
        tree.LocalPosition = at;
        // Scaling the parent object keeps trunk and crown in proportion, so the sizes below are
        // those of a tree at scale 1.
        tree.LocalScale = new Vector3(scale);
        var trunk = tree.AddComponent<MeshRenderer>();
        trunk.Shape = MeshShape.Cylinder;
        trunk.Size = new Vector3(0.45f, 2.2f, 0.45f);
        // Half the trunk's height, which puts its foot on the ground point.
        trunk.Offset = new Vector3(0, 1.1f, 0);
        trunk.Color = new Color4(0.42f, 0.3f, 0.2f);
        trunk.Static = true;
        float shade = (float)random.NextDouble() * 0.12f;
        var crown = tree.CreateChild("crown").AddComponent<MeshRenderer>();
        crown.Shape = MeshShape.Cone;
        crown.Size = new Vector3(3f, 4.5f, 3f);
        // The crown spans 1.95 to 6.45 and so overlaps the 2.2 high trunk, leaving no gap between
        // them.
        crown.Offset = new Vector3(0, 4.2f, 0);
        crown.Color = new Color4(0.16f + shade, 0.4f + shade, 0.18f);
        crown.Static = true;
    }

    /// <summary>
    /// Places a flattened sphere with no offset, so it is centred on the ground point and partly
    /// sunk into the terrain. The scale goes into Size here, as there are no children to carry
    /// along.
    /// </summary>
    private static void Rock(SceneObject parent, Vector3 at, float scale, Random random)
    {
        var rock = parent.CreateChild("rock");
        rock.LocalPosition = at;
        // Only the turn about the vertical is random, 0 to 6 radians; the slight tilt is the same
        // for each rock.
        rock.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0.2f, 0.1f);
        var r = rock.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.Size = new Vector3(1.6f, 0.9f, 1.2f) * scale;
        r.Color = new Color4(0.52f, 0.5f, 0.48f);
        r.Static = true;
    }

    /// <summary>
    /// Assembles the vehicle around an origin at ground level with its rear towards negative Z.
    /// Nothing is marked Static here, unlike the scenery, because DemoDriver moves the object and
    /// the child parts go with it.
    /// </summary>
    private static SceneObject BuildVehicle(Scene scene)
    {
        var vehicle = scene.CreateObject("vehicle");
        var driver = vehicle.AddComponent<DemoDriver>();
        driver.Speed = 7f;
        driver.StartZ = -70f;
        var body = vehicle.AddComponent<MeshRenderer>();
        body.Shape = MeshShape.Box;
        body.Size = new Vector3(2f, 0.8f, 4.2f);
        body.Offset = new Vector3(0, 0.9f, 0);
        body.Color = new Color4(0.85f, 0.2f, 0.15f);
        body.CastsShadow = true;
        var cabin = vehicle.CreateChild("cabin").AddComponent<MeshRenderer>();
        cabin.Shape = MeshShape.Box;
        cabin.Size = new Vector3(1.8f, 0.7f, 2f);
        // The body reaches from 0.5 to 1.3 in height, and this offset starts the 0.7 high cabin
        // exactly at 1.3, set back a little.
        cabin.Offset = new Vector3(0, 1.65f, -0.3f);
        cabin.Color = new Color4(0.25f, 0.3f, 0.36f);
        foreach (var (x, z) in new[] { (-1.05f, 1.35f), (1.05f, 1.35f), (-1.05f, -1.35f), (1.05f, -1.35f) })
        {
            var wheel = vehicle.CreateChild("wheel");
            wheel.LocalPosition = new Vector3(x, 0.45f, z);
            // A cylinder stands along Y, as the tree trunks do; the quarter turn about Z lays its
            // axis along X like an axle. Size is given before that turn, so 0.9 is the diameter
            // and 0.45 the width.
            wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var w = wheel.AddComponent<MeshRenderer>();
            w.Shape = MeshShape.Cylinder;
            w.Size = new Vector3(0.9f, 0.45f, 0.9f);
            w.Color = new Color4(0.12f, 0.12f, 0.12f);
        }

        var exhaust = vehicle.CreateChild("dust");
        // The body ends at -2.1, so the dust starts just behind it.
        exhaust.LocalPosition = new Vector3(0, 0.3f, -2.2f);
        var dust = exhaust.AddComponent<ParticleSystem>();
        dust.Direction = new Vector3(0, 0.6f, -1f);
        dust.SpreadAngle = 55f;
        dust.RateOverTime = 20f;
        dust.Lifetime = 1.8f;
        dust.Variation = 0.5f;
        dust.StartSpeed = 1.5f;
        dust.StartSize = 0.5f;
        dust.EndSize = 2.6f;
        dust.StartColor = new Color4(0.86f, 0.8f, 0.7f, 0.65f);
        dust.EndColor = new Color4(0.9f, 0.86f, 0.78f, 0f);
        dust.Gravity = new Vector3(0, 0.4f, 0);
        // The driver is created before the dust system exists, so the link is made at the end.
        driver.Dust = dust;
        return vehicle;
    }

    /// <summary>
    /// Creates a child with a UiRect anchored at zero; the panel's fixed-place elements are built
    /// on it, so their positions are relative to the parent.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Place(Vector2.Zero, position, size);
        return obj;
    }

    private static TextWidget Text(SceneObject parent, string name, string text, float fontSize, Vector2 position, Vector2 size)
    {
        var widget = Box(parent, name, position, size).AddComponent<TextWidget>();
        widget.Text = text;
        widget.FontSize = fontSize;
        widget.Alignment = TextAlign.Left;
        return widget;
    }

    private static ImageWidget Rounded(SceneObject obj, Color4 color)
    {
        var image = obj.AddComponent<ImageWidget>();
        image.Shape = ImageShape.Rounded;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Lays out the panel and wires it to the vehicle. Widgets are created first and kept in
    /// locals, because DemoHud, added last, needs references to them. Inside the 420 wide panel the
    /// rows are 380 wide with margins of 20.
    /// </summary>
    private static void BuildPanel(Scene scene, SceneObject vehicle)
    {
        var canvasObj = scene.CreateObject("canvas");
        canvasObj.AddComponent<Canvas>();

        var panel = Box(canvasObj, "panel", new Vector2(24, 24), new Vector2(420, 250));
        Rounded(panel, new Color4(0.08f, 0.1f, 0.14f, 0.82f));
        Text(panel, "title", "Backtrail render demo", 30, new Vector2(20, 14), new Vector2(380, 40));
        // Left empty here, like the fuel label; both are handed to the hud below.
        var infoText = Text(panel, "info", "", 20, new Vector2(20, 54), new Vector2(380, 28));
        infoText.Color = new Color4(0.8f, 0.85f, 0.9f);

        var button = Box(panel, "boost button", new Vector2(20, 92), new Vector2(170, 52));
        Rounded(button, new Color4(0.95f, 0.62f, 0.12f));
        var boost = button.AddComponent<ButtonWidget>();
        var labelText = button.CreateChild("label").AddComponent<TextWidget>();
        labelText.Text = "Dust!";
        labelText.FontSize = 26;
        labelText.Color = new Color4(0.1f, 0.08f, 0.05f);
        var pulse = button.AddComponent<Animator>();
        pulse.Animation = AnimationKind.Pulse;
        pulse.Amount = 0.04f;

        Text(panel, "volume label", "Volume", 18, new Vector2(210, 92), new Vector2(190, 24));
        var slider = Box(panel, "volume", new Vector2(210, 118), new Vector2(190, 26)).AddComponent<SliderWidget>();
        slider.Value = 0.7f;

        var barBack = Box(panel, "fuel back", new Vector2(20, 190), new Vector2(380, 30));
        barBack.AddComponent<ImageWidget>().Color = new Color4(0, 0, 0, 0.5f);
        var bar = barBack.CreateChild("fuel");
        // The inset of 3 on each side leaves the dark back visible as a border around the fill.
        bar.AddComponent<UiRect>().Stretch(3, 3, 3, 3);
        var fill = bar.AddComponent<ImageWidget>();
        // Runs from green to yellow along u, while alpha falls from 1 to 0.7 along v.
        fill.Texture = ImageTexture.FromFunction(64, 8, (u, v) => Color4.Lerp(new Color4(0.2f, 0.85f, 0.3f), new Color4(0.95f, 0.9f, 0.2f), u).WithAlpha(1f - 0.3f * v));
        var barText = Text(panel, "fuel label", "", 18, new Vector2(20, 160), new Vector2(380, 26));

        var arrowObj = canvasObj.CreateChild("pointer");
        arrowObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(56, 70), new Vector2(0.5f, 0f));
        var arrow = arrowObj.AddComponent<ImageWidget>();
        arrow.Shape = ImageShape.Arrow;
        arrow.Color = new Color4(1f, 0.85f, 0.2f, 0.95f);
        // The arrow is only a pointer to look at, so it must not take clicks meant for what lies
        // under it.
        arrow.BlocksPointer = false;

        var hud = canvasObj.AddComponent<DemoHud>();
        hud.Info = infoText;
        hud.Fuel = fill;
        hud.FuelLabel = barText;
        hud.Volume = slider;
        hud.Pointer = arrowObj;
        hud.Vehicle = vehicle;
        // Finds the "dust" child's system; the smoke column has its own but is not under the
        // vehicle. Inactive objects are included, so the lookup does not depend on the child being
        // active at this moment.
        hud.Dust = vehicle.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        // Wired last because the target has to exist. The method is bound by name, and nameof
        // makes a rename of Burst show up at compile time; 40 is the argument passed along.
        boost.Calls(hud, nameof(DemoHud.Burst), 40);
    }
}
