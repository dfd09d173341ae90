using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.Vehicles;

namespace Backtrail.Game.Replay;

/// <summary>
/// What a recording must match to play back exactly: the build of the code that simulates, each level file's
/// contents and each vehicle's handling.
/// </summary>
public static class GameBuild
{
    private static string? s_id;

    /// <summary>
    /// The game's version and the identity of the assemblies that decide a run (game, vehicles, engine, physics
    /// library). Builds are deterministic, so the same sources give the same identity; any change to them gives another.
    /// </summary>
    public static string Id => s_id ??= MakeId();

    private static string MakeId()
    {
        var game = typeof(GameManager).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game.GetName().Version?.ToString() ?? "0";
        int plus = version.IndexOf('+');
        if (plus >= 0)
            version = version[..plus];
        var modules = new StringBuilder();
        foreach (var assembly in new[] { game, typeof(VehicleController).Assembly, typeof(Backtrail.Engine.GameEngine).Assembly, typeof(Jitter2.World).Assembly })
            modules.Append(assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        return $"{version} build {Hash(modules.ToString())}";
    }

    /// <summary>A short digest of a level file's bytes; "missing" when it cannot be read.</summary>
    public static string LevelHash(string path)
    {
        try
        {
            return LevelLoader.UnchangedHash(path) ?? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "missing";
        }
    }

    /// <summary>A short digest of how garage vehicle <paramref name="index"/> drives (its handling before the level's grip).</summary>
    public static string VehicleFingerprint(int index) => Fingerprint(VehicleCatalog.Get(index));

    /// <summary>
    /// The digest of <paramref name="entry"/>'s handling, worked out once per entry: every level start records it, and
    /// reading the handling's properties by reflection and hashing them was most of a run recorder's start. An entry
    /// is an immutable record, so a retuned vehicle is another entry with a digest of its own.
    /// </summary>
    internal static string Fingerprint(VehicleEntry entry) => Fingerprints.GetValue(entry, static e => MakeFingerprint(e));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<VehicleEntry, string> Fingerprints = new();

    private static string MakeFingerprint(VehicleEntry entry)
    {
        var handling = VehicleFactory.HandlingFor(entry);
        var text = new StringBuilder();
        foreach (var property in typeof(VehicleHandling).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0)
                continue;
            object? value = property.GetValue(handling);
            string shown = value is Array array ? string.Join(",", array.Cast<object?>().Select(Shown)) : Shown(value);
            text.Append(property.Name).Append('=').Append(shown).Append(';');
        }

        return Hash(text.ToString());
    }

    private static string Shown(object? value) =>
        value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "";

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];
}
