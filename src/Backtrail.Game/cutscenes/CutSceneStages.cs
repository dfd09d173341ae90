using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;
using Backtrail.Game.Rules;
using Backtrail.Game.World;

namespace Backtrail.Game.CutScenes;

/// <summary>
/// The five cut scenes' stages, cameras and movements, the figures that stand and wave by the road and the
/// falling stones, each dressed for the world its mode plays in.
/// </summary>
public static class CutSceneStages
{
    /// <summary>Camera depth of the cut-scene cameras: above the driving cameras while a cut scene is shown.</summary>
    public const float CutCameraDepth = 10f;

    /// <summary>The five cut scenes dressed for mode index <paramref name="modeIndex"/>'s world.</summary>
    public static SceneObject[] BuildCutScenes(Scene scene, int modeIndex) => BuildCutScenes(scene, CutSceneDressing.For(modeIndex));

    /// <summary>
    /// Five cut scenes, hidden, each with its camera on its marker and a short movement in front of it, in
    /// <paramref name="look"/>: the same objects, cameras and movements in every mode.
    /// </summary>
    public static SceneObject[] BuildCutScenes(Scene scene, CutSceneDressing look)
    {
        var cuts = new SceneObject[CutSceneCount];
        for (int i = 0; i < cuts.Length; i++)
            cuts[i] = BuildCutScene(scene, look, i);
        return cuts;
    }

    /// <summary>How many cut scenes a gameplay scene holds.</summary>
    public const int CutSceneCount = 5;

    /// <summary>The name of cut scene <paramref name="i"/> (from 0)'s root.</summary>
    public static string CutSceneName(int i) => "cut scene " + (i + 1);

    /// <summary>Cut scene <paramref name="i"/> (from 0) of <see cref="BuildCutScenes(Scene, CutSceneDressing)"/>, hidden.</summary>
    public static SceneObject BuildCutScene(Scene scene, CutSceneDressing look, int i)
    {
        var cut = scene.CreateObject(CutSceneName(i));
        cut.AddComponent(new MarkerPlacement { marker = "cut camera " + (i + 1) });
        // The marker stands on the ground where the shot is taken, facing what it shows.
        var camera = cut.CreateChild("camera");
        camera.AddComponent(new Camera { FieldOfView = 50f, Depth = CutCameraDepth });
        var stage = cut.CreateChild("stage");
        stage.LocalPosition = new Vector3(0f, 0f, CutShot.StageDistance);
        stage.AddComponent<SettleOnGround>();
        // A slow push in keeps the shot alive; where the ground falls or rises to the subject, the camera tilts
        // with it (a ranger below the camera was left under the caption).
        camera.AddComponent(new CutSceneMotion
        {
            fromPosition = new(0f, 3.1f, -2f), toPosition = new(0f, 2.7f, 1.5f), fromAngles = new(7f, 0f, 0f), toAngles = new(6f, 0f, 0f), duration = 4f,
            frameOn = stage,
        });
        switch (i)
        {
            case 0: WavingFigure(stage, look); break;
            case 1: RockSlide(stage, look); break;
            case 2: LoweringBridge(stage, look); break;
            case 3: LoadedTrolley(stage, look); break;
            default: FallingTree(stage, look); break;
        }

        DressGround(stage, look, i);
        cut.SetActive(false);
        return cut;
    }

    /// <summary>The figure that stands by the road and steps aside for the first cut scene, dressed for <paramref name="look"/>'s weather.</summary>
    public static SceneObject BuildStandMan(Scene scene, CutSceneDressing look)
    {
        var man = scene.CreateObject("standing figure");
        man.AddComponent(new MarkerPlacement { marker = "stand man" });
        Figure(man, look, look.StandCoat);
        return man;
    }

    /// <summary>
    /// Dresses the level's "choki" marker as a figure in <paramref name="look"/>'s clothes whose wave is the
    /// "choki" animation: an animator, off until the first cut scene ends or the "chokii" trigger turns it on.
    /// </summary>
    public static void DressChoki(SceneObject chokiMarker, CutSceneDressing look)
    {
        Figure(chokiMarker, look, look.ChokiCoat);
        chokiMarker.AddComponent(new Animator { Animation = AnimationKind.Bob, Amount = 0.35f, Speed = 1.6f, IgnoreTimeScale = false, Enabled = false });
    }

    /// <summary>The marker a level with a rock slide puts where its stones fall.</summary>
    public const string StonesMarker = "stones";

    /// <summary>Boulders that fall with real physics from above the <see cref="StonesMarker"/> marker once shown, in the stone and dust of <paramref name="look"/>'s place.</summary>
    public static SceneObject BuildStones(Scene scene, CutSceneDressing look)
    {
        var stones = scene.CreateObject("falling stones");
        stones.AddComponent(new MarkerPlacement { marker = StonesMarker });
        var random = new Random(17);
        for (int i = 0; i < 7; i++)
        {
            var stone = stones.CreateChild("stone " + (i + 1));
            float r = 0.6f + (float)random.NextDouble() * 0.7f;
            stone.LocalPosition = new Vector3(-4f + i * 1.4f, 6f + (float)random.NextDouble() * 5f, (float)random.NextDouble() * 3f - 1.5f);
            stone.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(r * 2.2f, r * 1.7f, r * 2f), Color = i % 2 == 0 ? look.Rock : look.RockDark, CastsShadow = true });
            stone.AddComponent(new SphereCollider { Radius = r });
            // Drag stands in for rolling resistance, so a boulder settles near the slope instead of rolling on for ever.
            stone.AddComponent(new RigidBody { Mass = 120f * r, Drag = 0.6f, AngularDrag = 2.5f });
        }

        var dust = stones.CreateChild("dust");
        dust.LocalPosition = new Vector3(0f, 0.5f, 0f);
        dust.AddComponent(new ParticleSystem
        {
            RateOverTime = 30f, Lifetime = 2.5f, StartSpeed = 1.5f, StartSize = 1.2f, EndSize = 3.5f, SpreadAngle = 70f, EmitRadius = 4f,
            StartColor = look.Dust, EndColor = look.Dust.WithAlpha(0f),
        });
        stones.SetActive(false);
        return stones;
    }

    // ---- the figures and the movements of the cut scenes ----

    private static void Figure(SceneObject root, CutSceneDressing look, Color4 coat)
    {
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.45f, 0.9f, 0.45f), Offset = new(0f, 0.45f, 0f), Color = look.Trousers, CastsShadow = true });
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.55f, 0.75f, 0.4f), Offset = new(0f, 1.25f, 0f), Color = coat });
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(0.36f), Offset = new(0f, 1.85f, 0f), Color = look.Skin });
        switch (look.Hat)
        {
            case Headwear.WideBrim:
                root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.8f, 0.05f, 0.8f), Offset = new(0f, 1.98f, 0f), Color = look.HatColor });
                root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.34f, 0.2f, 0.34f), Offset = new(0f, 2.08f, 0f), Color = look.HatColor });
                break;
            case Headwear.Beanie:
                root.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(0.39f, 0.26f, 0.39f), Offset = new(0f, 1.97f, 0f), Color = look.HatColor });
                root.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(0.12f), Offset = new(0f, 2.11f, 0f), Color = Palette.White });
                // A scarf: the mountain figures are wrapped up.
                root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.4f, 0.1f, 0.36f), Offset = new(0f, 1.66f, 0f), Color = Palette.White });
                break;
            case Headwear.Hood:
                root.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(0.44f, 0.42f, 0.44f), Offset = new(0f, 1.89f, -0.06f), Color = look.HatColor });
                break;
        }
    }

    private static void WavingFigure(SceneObject stage, CutSceneDressing look)
    {
        var man = stage.CreateChild("waving man");
        man.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Figure(man, look, look.Coat);
        var shoulder = man.CreateChild("arm");
        shoulder.LocalPosition = new Vector3(0.35f, 1.55f, 0f);
        // Bare arm in summer, a sleeve wherever the figure wears a coat.
        var sleeve = look.Hat == Headwear.None ? look.Skin : look.Coat;
        shoulder.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.14f, 0.7f, 0.14f), Offset = new(0f, 0.33f, 0f), Color = sleeve });
        shoulder.AddComponent(new CutSceneMotion { fromAngles = new(0f, 0f, -25f), toAngles = new(0f, 0f, -65f), duration = 0.45f, swing = true });
        var sign = stage.CreateChild("sign");
        sign.LocalPosition = new Vector3(-2.2f, 0f, 0.5f);
        sign.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.12f, 2f, 0.12f), Offset = new(0f, 1f, 0f), Color = look.DarkWood });
        sign.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(1.4f, 0.7f, 0.08f), Offset = new(0f, 2f, 0f), Color = look.SignBoard });
        if (look.Creek == CreekKind.Frozen)
            sign.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(1.46f, 0.08f, 0.14f), Offset = new(0f, 2.38f, 0f), Color = Palette.Snow });
    }

    private static void RockSlide(SceneObject stage, CutSceneDressing look)
    {
        var random = new Random(23);
        for (int i = 0; i < 6; i++)
        {
            var rock = stage.CreateChild("sliding rock " + (i + 1));
            float r = 0.7f + (float)random.NextDouble() * 0.8f;
            rock.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(r * 2.1f, r * 1.6f, r * 1.9f), Color = i % 2 == 0 ? look.Rock : look.RockDark, CastsShadow = true });
            float lane = -2.5f + i;
            rock.AddComponent(new CutSceneMotion
            {
                fromPosition = new(-11f + lane, 8f + r, 4f), toPosition = new(lane * 1.3f, r * 0.8f, -1f + (float)random.NextDouble() * 2f),
                toAngles = new(380f, 90f, 200f), delay = 0.3f * i, duration = 1.8f,
            });
        }

        var slope = stage.CreateChild("slope");
        slope.LocalPosition = new Vector3(-11f, 3f, 4f);
        slope.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
        slope.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(10f, 1f, 8f), Color = look.Slope });
        // The top layer of the slope tells the place: sandstone bands, snow, moss.
        slope.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(10.1f, 0.3f, 8.1f), Offset = new(0f, 0.6f, 0f), Color = look.SlopeCap });

        // Dust (powder snow, mud spray) rises where the rocks land.
        var dust = stage.CreateChild("slide dust");
        dust.LocalPosition = new Vector3(0f, 0.4f, 0.5f);
        dust.AddComponent(new ParticleSystem
        {
            RateOverTime = 24f, Lifetime = 1.8f, StartSpeed = 1.2f, StartSize = 1f, EndSize = 3f, SpreadAngle = 70f, EmitRadius = 3.5f,
            StartColor = look.Dust, EndColor = look.Dust.WithAlpha(0f), Seed = 29,
        });
    }

    private static void LoweringBridge(SceneObject stage, CutSceneDressing look)
    {
        foreach (float x in new[] { -2.2f, 2.2f })
        {
            var post = stage.CreateChild("post");
            post.LocalPosition = new Vector3(x, 0f, 0f);
            post.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.5f, 5f, 0.5f), Offset = new(0f, 2.5f, 0f), Color = look.DarkWood, CastsShadow = true });
            if (look.Creek == CreekKind.Frozen)
                post.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.56f, 0.16f, 0.56f), Offset = new(0f, 5.08f, 0f), Color = Palette.Snow });
        }

        // Raised, the deck stands up between the posts with its planks to the camera; it comes down away from
        // the camera over the creek, as the bridge the player is about to cross.
        var hinge = stage.CreateChild("bridge hinge");
        hinge.AddComponent(new CutSceneMotion { fromAngles = new(-82f, 0f, 0f), toAngles = new(0f, 0f, 0f), delay = 0.6f, duration = 2.4f });
        var deck = hinge.CreateChild("deck");
        deck.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(4f, 0.3f, 9f), Offset = new(0f, 0.15f, 4.5f), Color = look.Wood, CastsShadow = true });

        // The creek settles on its own ground, a little above it, so that ground rising from the posts does not swallow it.
        var water = stage.CreateChild("river");
        water.LocalPosition = new Vector3(0f, 0.04f, 5f);
        water.AddComponent(new SettleOnGround { lift = 0.04f });
        water.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Size = new(30f, 1f, 6f), Color = look.CreekColor });

        var creekBanks = stage.CreateChild("creek banks");
        creekBanks.LocalPosition = new Vector3(0f, 0f, 5f);
        creekBanks.AddComponent<SettleOnGround>();
        // The same for a place at every load, so made once and shared.
        Meshes.Attach(creekBanks, Meshes.Once("creek banks", look, CreekBanks), isStatic: false);
    }

    private static MeshParts CreekBanks(CutSceneDressing look)
    {
        var banks = new MeshParts();
        var m = Matrix4x4.Identity;
        var random = new Random(41);
        // Built round the creek's middle, and settled there with it.
        foreach (float z in new[] { -3.4f, 3.4f })
        {
            // The far bank only: the near one would stand as a kerb across the foot of the shot.
            if (z > 0f)
                banks.Box(m, new Vector3(0f, 0.08f, z), new Vector3(30f, 0.22f, 1.4f), look.Bank);
            for (int k = 0; k < 7; k++)
            {
                // Keep the deck's landing clear.
                float x = -13f + k * 4.2f + (float)random.NextDouble();
                if (MathF.Abs(x) < 3f)
                    continue;
                switch (look.Creek)
                {
                    case CreekKind.Dry:
                        banks.Ball(m, new Vector3(x, 0.2f, z), new Vector3(0.5f, 0.3f, 0.4f), Palette.SandstoneLight, jitter: 0.2f, seed: k);
                        break;
                    case CreekKind.Frozen:
                        banks.Ball(m, new Vector3(x, 0.2f, z), new Vector3(0.9f, 0.35f, 0.7f), Palette.Snow, jitter: 0.15f, seed: k);
                        break;
                    case CreekKind.Murky:
                        for (int r = 0; r < 3; r++)
                            banks.Box(m, new Vector3(x + 0.25f * r, 0.6f, z + 0.2f * (r - 1)), new Vector3(0.06f, 1.1f + 0.2f * r, 0.06f), Palette.Reed);
                        break;
                    default:
                        banks.Ball(m, new Vector3(x, 0.15f, z), new Vector3(0.35f, 0.22f, 0.3f), Palette.Stone, jitter: 0.2f, seed: k);
                        break;
                }
            }
        }

        // A dry wash shows pebbles in its bed, a frozen creek cracks in its ice.
        for (int k = 0; k < 9; k++)
        {
            float x = -12f + k * 3f;
            if (MathF.Abs(x) < 2.5f)
                continue;
            if (look.Creek == CreekKind.Dry)
                banks.Ball(m, new Vector3(x, 0.07f, (k % 3 - 1) * 1.2f), new Vector3(0.22f, 0.1f, 0.18f), Palette.Shade(look.CreekColor, 0.8f), seed: k);
            else if (look.Creek == CreekKind.Frozen)
                banks.Box(m, new Vector3(x, 0.05f, (k % 3 - 1) * 1.1f), new Vector3(1.6f, 0.01f, 0.06f), Palette.Shade(look.CreekColor, 0.75f));
        }

        return banks;
    }

    private static void LoadedTrolley(SceneObject stage, CutSceneDressing look)
    {
        var trolley = stage.CreateChild("trolley");
        trolley.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(2.2f, 0.8f, 3f), Offset = new(0f, 0.9f, 0f), Color = look.Trolley, CastsShadow = true });
        foreach (var (x, z) in new[] { (-1.1f, 1f), (1.1f, 1f), (-1.1f, -1f), (1.1f, -1f) })
            trolley.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.7f, 0.25f, 0.7f), Offset = new(x, 0.35f, z), Color = new Color4(0.1f, 0.1f, 0.1f) });
        for (int i = 0; i < 3; i++)
        {
            var crate = stage.CreateChild("crate " + (i + 1));
            crate.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.8f), Color = look.Crate, CastsShadow = true });
            if (look.CrateLid is Color4 lid)
                crate.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.84f, 0.1f, 0.84f), Offset = new(0f, 0.44f, 0f), Color = lid });
            crate.AddComponent(new CutSceneMotion
            {
                fromPosition = new(-0.5f + 0.5f * i, 6f, -0.6f + 0.6f * i), toPosition = new(-0.5f + 0.5f * i, 1.7f, -0.6f + 0.6f * i),
                fromAngles = new(0f, 30f * i, 0f), toAngles = new(0f, 30f * i + 15f, 0f), delay = 0.5f + 0.7f * i, duration = 0.6f,
            });
        }
    }

    private static void FallingTree(SceneObject stage, CutSceneDressing look)
    {
        var stump = stage.CreateChild("tree");
        stump.LocalPosition = new Vector3(-3f, 0f, 0f);
        stump.AddComponent(new CutSceneMotion { toAngles = new(0f, 0f, -86f), delay = 0.4f, duration = 1.6f });
        var tree = new MeshParts();
        var m = Matrix4x4.Identity;
        tree.Cylinder(m, new Vector3(0f, 4f, 0f), 0.3f, 8f, 8, look.Bark);
        switch (look.Tree)
        {
            case FallingTreeKind.Pine:
                tree.Cone(m, new Vector3(0f, 8.5f, 0f), 1.6f, 5f, 8, look.Crown);
                break;
            case FallingTreeKind.SnowPine:
                for (int t = 0; t < 3; t++)
                {
                    float y = 5.2f + 1.8f * t, r = 2f - 0.45f * t;
                    tree.Cone(m, new Vector3(0f, y, 0f), r, 2.8f, 8, look.Crown);
                    tree.Cone(m, new Vector3(0f, y + 0.75f, 0f), r * 0.55f, 1.3f, 8, Palette.Snow);
                }

                break;
            default:
                // Bare branches: a snag in the canyon, a dead tree in the swamp.
                float[] heights = { 4.2f, 5.6f, 6.8f, 7.6f };
                for (int b = 0; b < heights.Length; b++)
                {
                    float side = b % 2 == 0 ? 1f : -1f;
                    var branch = Matrix4x4.CreateRotationZ(side * -0.8f) * Matrix4x4.CreateRotationY(b * 1.3f) * Matrix4x4.CreateTranslation(0f, heights[b], 0f);
                    tree.Box(branch, new Vector3(0f, 0.9f, 0f), new Vector3(0.14f, 1.8f - 0.2f * b, 0.14f), look.Crown);
                }

                break;
        }

        stump.AddComponent(new MeshRenderer { Mesh = tree.ToMeshData(), CastsShadow = true });
        var logs = stage.CreateChild("log pile");
        logs.LocalPosition = new Vector3(3f, 0f, 1f);
        for (int i = 0; i < 3; i++)
            logs.AddComponent(new MeshRenderer
            {
                Shape = MeshShape.Box, Size = new(4f, 0.5f, 0.5f), Offset = new(0f, 0.25f + 0.45f * i, -0.5f + 0.5f * (i % 2)), Color = i % 2 == 0 ? look.Wood : look.DarkWood,
            });
        if (look.Creek == CreekKind.Frozen)
            logs.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(4.05f, 0.12f, 0.6f), Offset = new(0f, 1.4f, 0f), Color = Palette.Snow });
    }

    /// <summary>
    /// Small props round a stage that tell the place: sandstone boulders and cacti, snow drifts, mud and dead
    /// stumps. One merged mesh per stage, and nothing between the camera and the subject: they stand beside
    /// and behind it, never in the corridor the camera looks along.
    /// </summary>
    // The same for a place and a shot at every load, so made once and shared.
    private static void DressGround(SceneObject stage, CutSceneDressing look, int shot) =>
        Meshes.Attach(stage.CreateChild("ground props"), Meshes.Once("cut scene ground", (look, shot), static k => GroundProps(k.look, k.shot)), isStatic: false);

    private static MeshParts GroundProps(CutSceneDressing look, int shot)
    {
        var parts = new MeshParts();
        var m = Matrix4x4.Identity;
        var random = new Random(101 + shot);
        if (look.GroundPatch is Color4 patch && shot != 2)
            parts.Tapered(m, new Vector3(0f, 0.03f, 0.5f), new Vector3(9f, 0.06f, 6f), new Vector2(0.9f, 0.9f), patch);
        for (int k = 0; k < 6; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            float x = side * (6.5f + (float)random.NextDouble() * 4f);
            float z = -1f + (float)random.NextDouble() * 7f;
            // The rock slide comes down on the left: its props stand on the right only.
            if (shot == 1 && side < 0f)
                x = -x;
            float s = 0.6f + (float)random.NextDouble() * 0.6f;
            var at = new Vector3(x, 0f, z);
            switch (look.Place)
            {
                case "desert":
                    if (k % 3 == 2)
                    {
                        parts.Cylinder(m, at + new Vector3(0f, 1.1f * s, 0f), 0.22f * s, 2.2f * s, 6, look.PropAccent);
                        parts.Cylinder(m, at + new Vector3(0.35f * s, 1.3f * s, 0f), 0.14f * s, 0.9f * s, 6, look.PropAccent);
                    }
                    else
                    {
                        parts.Tapered(m, at + new Vector3(0f, 0.5f * s, 0f), new Vector3(1.6f * s, 1f * s, 1.3f * s), new Vector2(0.6f, 0.7f), look.PropMain);
                    }

                    break;
                case "snow":
                    parts.Ball(m, at + new Vector3(0f, 0.1f, 0f), new Vector3(1.4f * s, 0.5f * s, 1.1f * s), look.PropMain, jitter: 0.15f, seed: k);
                    if (k % 3 == 0)
                        parts.Ball(m, at + new Vector3(0.6f, 0.35f * s, 0.3f), new Vector3(0.5f * s, 0.45f * s, 0.45f * s), look.PropAccent, jitter: 0.2f, seed: k + 7);
                    break;
                case "swamp":
                    if (k % 2 == 0)
                    {
                        parts.Frustum(m, at + new Vector3(0f, 0.45f * s, 0f), 0.35f * s, 0.22f * s, 0.9f * s, 6, look.PropMain, Palette.Shade(look.PropMain, 0.8f));
                    }
                    else
                    {
                        for (int r = 0; r < 4; r++)
                            parts.Box(m, at + new Vector3(0.2f * r, 0.6f * s, 0.15f * (r % 2)), new Vector3(0.06f, 1.2f * s + 0.15f * r, 0.06f), look.PropAccent);
                    }

                    break;
                default:
                    if (k % 2 == 0)
                        parts.Ball(m, at + new Vector3(0f, 0.4f * s, 0f), new Vector3(0.9f * s, 0.6f * s, 0.8f * s), look.PropMain, jitter: 0.2f, seed: k);
                    else
                        parts.Ball(m, at + new Vector3(0f, 0.2f * s, 0f), new Vector3(0.5f * s, 0.3f * s, 0.45f * s), look.PropAccent, jitter: 0.25f, seed: k);
                    break;
            }
        }

        return parts;
    }
}
