using Backtrail.Engine.Rendering;
using Backtrail.Game.Rules;
using Backtrail.Game.World;

namespace Backtrail.Game.CutScenes;

/// <summary>What the figures of a mode wear on their heads.</summary>
public enum Headwear
{
    None,
    WideBrim,
    Beanie,
    Hood,
}

/// <summary>What runs under the lowering bridge.</summary>
public enum CreekKind
{
    /// <summary>Open water.</summary>
    River,

    /// <summary>A dry wash: sand and pebbles, no water.</summary>
    Dry,

    /// <summary>Ice with snow along the banks.</summary>
    Frozen,

    /// <summary>Dark, still water with reeds.</summary>
    Murky,
}

/// <summary>The tree that falls across the track.</summary>
public enum FallingTreeKind
{
    Pine,

    /// <summary>A bare, sun-bleached snag: nothing green grows that tall in the canyon.</summary>
    Snag,

    /// <summary>A pine under snow.</summary>
    SnowPine,

    /// <summary>A dead swamp tree with bare branches.</summary>
    DeadBranches,
}

/// <summary>
/// How the cut scenes of one mode look: the figures' clothes, the rock slide's stone and dust, the creek under
/// the bridge, the wood, the falling tree and the ground props round each shot. The cut scenes' objects, cameras
/// and movements are the same in every mode; only this changes, chosen by the gameplay scene's mode index.
/// </summary>
public sealed class CutSceneDressing
{
    public required string Place { get; init; }

    // ---- figures ----
    public required Color4 Skin { get; init; }
    public required Color4 Coat { get; init; }
    public required Color4 Trousers { get; init; }
    public required Headwear Hat { get; init; }
    public required Color4 HatColor { get; init; }

    /// <summary>Clothes of the figure standing by the road, and of the one whose wave is the "choki" animation.</summary>
    public required Color4 StandCoat { get; init; }
    public required Color4 ChokiCoat { get; init; }

    /// <summary>The sign the ranger stands by.</summary>
    public required Color4 SignBoard { get; init; }

    // ---- rock slide ----
    public required Color4 Rock { get; init; }
    public required Color4 RockDark { get; init; }
    public required Color4 Slope { get; init; }

    /// <summary>Top layer of the slope: sandstone bands, snow, moss.</summary>
    public required Color4 SlopeCap { get; init; }
    public required Color4 Dust { get; init; }

    // ---- bridge and creek ----
    public required CreekKind Creek { get; init; }
    public required Color4 CreekColor { get; init; }
    public required Color4 Bank { get; init; }
    public required Color4 Wood { get; init; }
    public required Color4 DarkWood { get; init; }

    // ---- trolley ----
    public required Color4 Trolley { get; init; }

    /// <summary>The load the crates stand for: snow on their lids in the mountains, say.</summary>
    public required Color4 Crate { get; init; }
    public required Color4? CrateLid { get; init; }

    // ---- falling tree ----
    public required FallingTreeKind Tree { get; init; }
    public required Color4 Bark { get; init; }
    public required Color4 Crown { get; init; }

    // ---- ground props round a shot ----
    /// <summary>Small props that fill the ground round a stage (boulders, snow mounds, stumps).</summary>
    public required Color4 PropMain { get; init; }
    public required Color4 PropAccent { get; init; }

    /// <summary>A patch under a stage: a puddle of mud, a drift of snow. Null: the ground shows.</summary>
    public required Color4? GroundPatch { get; init; }

    /// <summary>The dressing of the world mode index <paramref name="modeIndex"/> plays in; the first mode's for an unknown mode.</summary>
    public static CutSceneDressing For(int modeIndex) => ForWorld(ModeCatalog.Get(modeIndex).World);

    /// <summary>The dressing whose <see cref="Place"/> is <paramref name="world"/>; the green hills for any other.</summary>
    public static CutSceneDressing ForWorld(string world)
    {
        foreach (var dressing in Worlds)
            if (dressing.Place == world)
                return dressing;
        return Hills;
    }

    private static IEnumerable<CutSceneDressing> Worlds => new[] { Hills, Desert, Snow, Swamp };

    /// <summary>The first mode's green hills: summer clothes, grey stone, a blue river, a green pine.</summary>
    public static readonly CutSceneDressing Hills = new()
    {
        Place = "hills",
        Skin = new(0.93f, 0.74f, 0.58f),
        Coat = new(0.95f, 0.65f, 0.15f),
        Trousers = new(0.20f, 0.28f, 0.45f),
        Hat = Headwear.None,
        HatColor = new(0.35f, 0.45f, 0.25f),
        StandCoat = new(0.80f, 0.25f, 0.20f),
        ChokiCoat = new(0.25f, 0.55f, 0.30f),
        SignBoard = new(0.95f, 0.9f, 0.75f),
        Rock = new(0.52f, 0.50f, 0.46f),
        RockDark = new(0.42f, 0.40f, 0.37f),
        Slope = new(0.45f, 0.41f, 0.36f),
        SlopeCap = Palette.Grass,
        Dust = new(0.62f, 0.56f, 0.46f, 0.55f),
        Creek = CreekKind.River,
        CreekColor = new(0.2f, 0.45f, 0.7f, 0.85f),
        Bank = Palette.Dirt,
        Wood = new(0.52f, 0.36f, 0.20f),
        DarkWood = new(0.36f, 0.24f, 0.13f),
        Trolley = new(0.3f, 0.45f, 0.6f),
        Crate = new(0.52f, 0.36f, 0.20f),
        CrateLid = null,
        Tree = FallingTreeKind.Pine,
        Bark = new(0.52f, 0.36f, 0.20f),
        Crown = new(0.18f, 0.42f, 0.18f),
        PropMain = Palette.Bush,
        PropAccent = Palette.Stone,
        GroundPatch = null,
    };

    /// <summary>The desert canyon: a ranger in khaki under a wide hat, sandstone and red dust, a dry wash.</summary>
    public static readonly CutSceneDressing Desert = new()
    {
        Place = "desert",
        Skin = new(0.80f, 0.60f, 0.45f),
        Coat = Palette.Hex(0xC8B48A),
        Trousers = Palette.Hex(0x7A6548),
        Hat = Headwear.WideBrim,
        HatColor = Palette.Hex(0x8A6A40),
        StandCoat = Palette.Hex(0xE0D2B0),
        ChokiCoat = Palette.Hex(0xB87A4A),
        SignBoard = Palette.Hex(0xD9B98A),
        Rock = Palette.Sandstone,
        RockDark = Palette.Shade(Palette.Sandstone, 0.8f),
        Slope = Palette.Shade(Palette.Sandstone, 0.9f),
        SlopeCap = Palette.SandstoneLight,
        Dust = new(0.82f, 0.62f, 0.42f, 0.6f),
        Creek = CreekKind.Dry,
        // Baked silt, greyer than the sand round it, so that the dry wash reads as a bed.
        CreekColor = Palette.Hex(0x9C8468),
        Bank = Palette.Shade(Palette.Sandstone, 1.1f),
        Wood = Palette.Hex(0x9C8060),
        DarkWood = Palette.Hex(0x6E5840),
        Trolley = Palette.Hex(0x9A5A34),
        Crate = Palette.Hex(0xA88A5C),
        CrateLid = null,
        Tree = FallingTreeKind.Snag,
        Bark = Palette.Hex(0xA39888),
        Crown = Palette.Hex(0x8A7F70),
        PropMain = Palette.Sandstone,
        PropAccent = Palette.Cactus,
        GroundPatch = null,
    };

    /// <summary>The snowy pass: a padded coat and a woollen hat, dark rock under snow, a frozen creek, a snow-laden pine.</summary>
    public static readonly CutSceneDressing Snow = new()
    {
        Place = "snow",
        Skin = new(0.93f, 0.74f, 0.62f),
        Coat = Palette.Hex(0xC0392B),
        Trousers = Palette.Hex(0x2B3440),
        Hat = Headwear.Beanie,
        HatColor = Palette.Hex(0x2F6DB5),
        StandCoat = Palette.Hex(0x2F6DB5),
        ChokiCoat = Palette.Hex(0xE08A1E),
        SignBoard = Palette.Hex(0xE8ECEF),
        Rock = Palette.Hex(0x5E6670),
        RockDark = Palette.Hex(0x4A5058),
        Slope = Palette.Hex(0x565D66),
        SlopeCap = Palette.Snow,
        Dust = new(0.95f, 0.97f, 1f, 0.7f),
        Creek = CreekKind.Frozen,
        CreekColor = Palette.Ice,
        Bank = Palette.Snow,
        Wood = Palette.Hex(0x6E5236),
        DarkWood = Palette.Hex(0x4A3624),
        Trolley = Palette.Hex(0x3C5A78),
        Crate = Palette.Hex(0x7A5A3A),
        CrateLid = Palette.Snow,
        Tree = FallingTreeKind.SnowPine,
        Bark = Palette.Hex(0x4A3624),
        Crown = Palette.Hex(0x2A4A34),
        PropMain = Palette.Snow,
        PropAccent = Palette.Hex(0x5E6670),
        GroundPatch = Palette.Snow,
    };

    /// <summary>The swamp at dusk: an oilskin with a hood and waders, mud and moss, murky water, a dead tree.</summary>
    public static readonly CutSceneDressing Swamp = new()
    {
        Place = "swamp",
        Skin = new(0.85f, 0.68f, 0.55f),
        Coat = Palette.Hex(0xC9A227),
        Trousers = Palette.Hex(0x3A4A2A),
        Hat = Headwear.Hood,
        HatColor = Palette.Hex(0xA8861C),
        StandCoat = Palette.Hex(0x5A6A3A),
        ChokiCoat = Palette.Hex(0x7A5A3A),
        SignBoard = Palette.Hex(0x8A8060),
        // Lighter than it looks by day: the dusk light darkens it to wet stone, not to black.
        Rock = Palette.Hex(0x6A6250),
        RockDark = Palette.Hex(0x575040),
        Slope = Palette.Mud,
        SlopeCap = Palette.Hex(0x4A5A2A),
        Dust = new(0.30f, 0.25f, 0.18f, 0.6f),
        Creek = CreekKind.Murky,
        CreekColor = new(0.20f, 0.24f, 0.16f, 0.92f),
        Bank = Palette.Mud,
        Wood = Palette.Hex(0x5A4A38),
        DarkWood = Palette.Hex(0x3A3024),
        Trolley = Palette.Hex(0x4A5A3A),
        Crate = Palette.Hex(0x5A4630),
        CrateLid = null,
        Tree = FallingTreeKind.DeadBranches,
        Bark = Palette.DeadWood,
        Crown = Palette.DeadWood,
        PropMain = Palette.DeadWood,
        PropAccent = Palette.Reed,
        GroundPatch = Palette.Mud,
    };
}
