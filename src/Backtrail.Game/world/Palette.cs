/*
 * Turns packed 0xRRGGBB numbers into the colours that the prop and trigger models pass to their
 * mesh calls. The fields are filled once, when the type is initialised, and are readonly, so a
 * variant is made as a new value through Shade instead of by changing a field. Shade multiplies
 * red, green and blue, caps each at 1 and keeps alpha, so a bright colour can lose some of its hue
 * when lightened. FromText gives its fallback for text that does not parse as well as for null.
 */
using Backtrail.Engine.Rendering;

namespace Backtrail.Game.World;

/// <summary>The colours the landscape, props and vehicles are painted with.</summary>
internal static class Palette
{
    public static readonly Color4 Grass = Hex(0x5E8C3A);
    public static readonly Color4 DryGrass = Hex(0x9C9450);
    public static readonly Color4 RockGround = Hex(0x7A7064);
    public static readonly Color4 Sand = Hex(0xB8A676);
    public static readonly Color4 Shoulder = Hex(0x7C6A48);
    public static readonly Color4 Dirt = Hex(0x96724A);
    public static readonly Color4 DirtLight = Hex(0xA98458);
    /// <summary>
    /// Given as floats because Hex takes no alpha, and this colour is translucent at 0.82. Shade
    /// keeps that alpha, so a model that wants it solid must set it afterwards, as the cracks of
    /// the ice model do with WithAlpha(1f).
    /// </summary>
    public static readonly Color4 Water = new(0.22f, 0.45f, 0.62f, 0.82f);
    public static readonly Color4 Mud = Hex(0x4E3B28);
    public static readonly Color4 Bark = Hex(0x5A3F2A);
    /// <summary>
    /// Tree takes this one for even seeds and LeavesLight for odd ones.
    /// </summary>
    public static readonly Color4 Leaves = Hex(0x3F7A2C);
    public static readonly Color4 LeavesLight = Hex(0x5C9236);
    public static readonly Color4 Needles = Hex(0x2C5A31);
    public static readonly Color4 Bush = Hex(0x47802F);
    public static readonly Color4 Stone = Hex(0x8C8782);
    public static readonly Color4 StoneDark = Hex(0x6E6A66);
    public static readonly Color4 Wood = Hex(0x8A6642);
    public static readonly Color4 WoodDark = Hex(0x654A31);
    public static readonly Color4 Wall = Hex(0xDCCFB0);
    public static readonly Color4 Roof = Hex(0x9A3B2C);
    public static readonly Color4 Window = Hex(0x3A4C5C);
    public static readonly Color4 Gold = Hex(0xF2C233);
    public static readonly Color4 GoldDark = Hex(0xC99418);
    public static readonly Color4 Orange = Hex(0xF08A24);
    public static readonly Color4 White = Hex(0xF4F1EA);
    public static readonly Color4 Black = Hex(0x222222);
    public static readonly Color4 Red = Hex(0xC8332B);
    public static readonly Color4 Metal = Hex(0x55585C);
    public static readonly Color4 Steel = Hex(0x9DA3A8);
    public static readonly Color4 Tyre = Hex(0x1E1E1E);
    public static readonly Color4 Rim = Hex(0xB9BCC0);
    public static readonly Color4 Glass = Hex(0x2C3E4C);
    public static readonly Color4 HeadLight = Hex(0xFFF4C8);
    public static readonly Color4 BrakeLight = Hex(0xFF2A1A);
    public static readonly Color4 HandbrakeLight = Hex(0xFF9A1A);
    public static readonly Color4 Green = Hex(0x3E9E48);
    public static readonly Color4 Cactus = Hex(0x4F7A3A);
    public static readonly Color4 Sandstone = Hex(0xB4623A);
    public static readonly Color4 SandstoneLight = Hex(0xCF8A55);
    public static readonly Color4 Snow = Hex(0xF2F5F8);
    public static readonly Color4 DeadWood = Hex(0x5B5148);
    public static readonly Color4 Reed = Hex(0x7D8A45);
    public static readonly Color4 Quicksand = Hex(0xC9A66B);
    public static readonly Color4 Ice = Hex(0xCFE6F2);

    /// <summary>
    /// Each shift brings one channel into the low eight bits and the cast drops the rest: 0x5E8C3A
    /// gives 0x5E, 0x8C and 0x3A, that is 94, 140 and 58. Bits above the lowest 24 do not reach the
    /// colour.
    /// </summary>
    public static Color4 Hex(int rgb) => Color4.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>A colour from the level file, or the fallback when absent.</summary>
    public static Color4 FromText(string? text, Color4 fallback) =>
        text != null && Level.LevelLoader.TryParseColor(text, out byte r, out byte g, out byte b) ? Color4.FromBytes(r, g, b) : fallback;

    /// <summary>The colour a little lighter or darker (factor 1 leaves it alone).</summary>
    public static Color4 Shade(Color4 c, float factor) =>
        new(MathF.Min(c.R * factor, 1f), MathF.Min(c.G * factor, 1f), MathF.Min(c.B * factor, 1f), c.A);
}
