using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;

namespace Backtrail.Ads;

/// <summary>The house ads' creatives (what they say) and their generated pictures.</summary>
internal static class HouseAdArt
{
    public readonly record struct Creative(string Name, string Title, string Line, Color4 Accent);

    // Only what the game really has: house ads never promise what the player will not find.
    private static readonly Creative[] Creatives =
    {
        new("four modes", "FOUR MODES OF TRAIL", "Finish a mode to open the next one", new Color4(0.98f, 0.58f, 0.15f)),
        new("garage", "NEW WHEELS IN THE GARAGE", "Spend your coins on a tougher vehicle", new Color4(0.30f, 0.74f, 0.30f)),
        new("three stars", "GO FOR THREE STARS", "Pick up every coin on the way to the finish", new Color4(1f, 0.78f, 0.16f)),
        new("trolley", "HITCH UP THE TROLLEY", "From the fifth level on, bring the load home", new Color4(0.22f, 0.55f, 0.92f)),
    };

    public static readonly Color4 Ink = new(0.12f, 0.13f, 0.16f);
    public static readonly Color4 Paper = new(0.97f, 0.95f, 0.90f, 0.98f);
    public static readonly Color4 Night = new(0.08f, 0.11f, 0.10f, 0.94f);
    public static readonly Color4 Badge = new(1f, 0.82f, 0.25f);
    public static readonly Color4 Veil = new(0.01f, 0.02f, 0.03f, 0.72f);

    public static Creative For(int index) => Creatives[((index % Creatives.Length) + Creatives.Length) % Creatives.Length];

    public static string CreativeName(int index) => For(index).Name;

    private static ImageTexture? s_landscape;

    /// <summary>Hills under an evening sky with a dirt trail winding to the horizon.</summary>
    public static ImageTexture Landscape => s_landscape ??= ImageTexture.FromFunction(432, 160, (u, v) =>
    {
        var sky = Color4.Lerp(new Color4(0.98f, 0.72f, 0.42f), new Color4(0.42f, 0.62f, 0.86f), 1f - v * 1.6f);
        float far = 0.52f + 0.06f * MathF.Sin(u * 9f + 1.3f) + 0.03f * MathF.Sin(u * 23f);
        float near = 0.68f + 0.08f * MathF.Sin(u * 5f - 0.7f);
        // The trail: a band that narrows towards the horizon and wanders left and right.
        float depth = Math.Clamp((v - 0.55f) / 0.45f, 0f, 1f);
        float centre = 0.5f + 0.18f * MathF.Sin(depth * 5f) * (1f - depth * 0.6f);
        float half = 0.015f + 0.11f * depth;
        bool onTrail = v > 0.58f && MathF.Abs(u - centre) < half;
        if (onTrail)
            return Color4.Lerp(new Color4(0.62f, 0.45f, 0.30f), new Color4(0.78f, 0.60f, 0.40f), depth);
        if (v > near)
            return Color4.Lerp(new Color4(0.30f, 0.52f, 0.24f), new Color4(0.20f, 0.40f, 0.18f), (v - near) * 3f);
        if (v > far)
            return new Color4(0.36f, 0.50f, 0.42f);
        // A low sun.
        float dx = u - 0.74f, dy = v - 0.36f;
        if (dx * dx + dy * dy * 4f < 0.0045f)
            return new Color4(1f, 0.93f, 0.72f);
        return sky;
    });

    private static ImageTexture? s_cross;

    /// <summary>A white cross with soft edges, for the close button.</summary>
    public static ImageTexture Cross => s_cross ??= ImageTexture.FromFunction(64, 64, (u, v) =>
    {
        float x = u - 0.5f, y = v - 0.5f;
        // Distance to the nearer diagonal, and how far along it: two bars of half-width 0.05 and half-length 0.3.
        float d = MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)) / MathF.Sqrt(2f);
        float along = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        float inside = MathF.Min((0.055f - d) * 64f, (0.24f - along) * 64f);
        return new Color4(1f, 1f, 1f, Math.Clamp(inside, 0f, 1f));
    });

    private static ImageTexture? s_icon;

    /// <summary>A round badge with a wheel, for the small banner.</summary>
    public static ImageTexture Icon => s_icon ??= ImageTexture.FromFunction(64, 64, (u, v) =>
    {
        float x = u - 0.5f, y = v - 0.5f;
        float r = MathF.Sqrt(x * x + y * y);
        float edge = Math.Clamp((0.5f - r) * 64f, 0f, 1f);
        if (edge <= 0f)
            return new Color4(0, 0, 0, 0);
        bool tyre = r > 0.27f && r < 0.38f;
        bool hub = r < 0.09f;
        float angle = MathF.Atan2(y, x);
        bool spoke = r < 0.28f && MathF.Abs(MathF.Sin(angle * 3f)) < 0.18f;
        var c = tyre || hub || spoke ? new Color4(0.14f, 0.15f, 0.17f) : new Color4(1f, 1f, 1f);
        return new Color4(c.R, c.G, c.B, edge);
    });
}
