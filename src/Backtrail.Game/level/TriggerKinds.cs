namespace Backtrail.Game.Level;

/// <summary>What answers a trigger volume of a kind.</summary>
public enum TriggerReaction
{
    /// <summary>The vehicle's trigger handler, the moment the vehicle enters.</summary>
    OnEnter,

    /// <summary>The vehicle's trigger handler, for every step the vehicle stays inside.</summary>
    WhileInside,

    /// <summary>The vehicles' cut switch (<see cref="cutscene"/>), which opens the barrier round the volume.</summary>
    CutSwitch,
}

/// <summary>
/// One kind of trigger volume a level file may place. Left out of a file, the shape, size and model are the
/// kind's. A box without a width spans the road plus a margin.
/// </summary>
/// <param name="Tag">The tag in level files and on the volume.</param>
/// <param name="Shape">"sphere" or "box".</param>
/// <param name="Radius">Radius in metres when the volume is a sphere.</param>
/// <param name="Width">Box width in metres; null: across the road.</param>
/// <param name="Height">Box height in metres.</param>
/// <param name="Depth">Box depth along the road in metres.</param>
/// <param name="Model">What is drawn at the volume (one of <see cref="TriggerKinds.Models"/>).</param>
/// <param name="OnceOnly">The volume stops reacting once entered.</param>
/// <param name="Reaction">Who answers it.</param>
/// <param name="SphereLift">Height of a sphere's centre above the ground; null: its radius, so it rests on it.</param>
public sealed record TriggerKind(
    string Tag, string Shape, float Radius, float? Width, float Height, float Depth, string Model, bool OnceOnly, TriggerReaction Reaction,
    float? SphereLift = null);

/// <summary>Every trigger kind, in one table: the level reader's checks and defaults, the builder and the handlers derive from it.</summary>
public static class TriggerKinds
{
    public const string Coin = "coin";
    public const string Checkpoint = "checkpoint";
    public const string Hazard = "fail";
    public const string FailZone = "fails";
    public const string Finish = "complete";
    public const string CutScene1 = "choki";
    public const string CutScene2 = "stcut";
    public const string WavingFigure = "chokii";
    public const string Stones = "stone";
    public const string CameraUnlock = "cam";
    public const string Trolley = "trolly";
    public const string CutScene3 = "cutthree";
    public const string CutScene4 = "cutfour";
    public const string CutScene5 = "cutfive";
    public const string Barrier = "cut";

    private const float Sphere = 1.8f;

    public static readonly IReadOnlyList<TriggerKind> All = new TriggerKind[]
    {
        // A coin floats at wheel height, so it is picked up from the seat rather than under the car.
        new(Coin, "sphere", 1.5f, null, 6f, 4f, "coin", false, TriggerReaction.OnEnter, SphereLift: 1.2f),
        new(Checkpoint, "box", Sphere, null, 6f, 3f, "gate", false, TriggerReaction.OnEnter),
        new(Hazard, "sphere", Sphere, null, 6f, 4f, "mine", true, TriggerReaction.OnEnter),
        new(FailZone, "box", Sphere, 10f, 4f, 10f, "mud", false, TriggerReaction.WhileInside),
        new(Finish, "box", Sphere, null, 6f, 4f, "finish", true, TriggerReaction.OnEnter),
        new(CutScene1, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(CutScene2, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(WavingFigure, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(Stones, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(CameraUnlock, "box", Sphere, null, 6f, 4f, "none", false, TriggerReaction.OnEnter),
        new(Trolley, "box", Sphere, 7f, 4f, 7f, "trolley", true, TriggerReaction.OnEnter),
        new(CutScene3, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(CutScene4, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(CutScene5, "box", Sphere, null, 6f, 4f, "none", true, TriggerReaction.OnEnter),
        new(Barrier, "box", Sphere, 4f, 4f, 4f, "none", false, TriggerReaction.CutSwitch),
    };

    /// <summary>The tags of <see cref="All"/>, in the same order.</summary>
    public static readonly IReadOnlyList<string> Tags = All.Select(k => k.Tag).ToArray();

    /// <summary>What a level file may draw at a trigger.</summary>
    public static readonly IReadOnlyList<string> Models = new[]
    {
        "coin", "gate", "finish", "mine", "barrel", "log", "mud", "trolley", "sign", "none", "quicksand", "ice",
    };

    /// <summary>
    /// The kind tagged <paramref name="tag"/>; for a tag no kind has (a level built without the reader's checks),
    /// a plain box across the road that draws nothing.
    /// </summary>
    public static TriggerKind Of(string tag) => Find(tag) ?? new(tag, "box", Sphere, null, 6f, 4f, "none", false, TriggerReaction.OnEnter);

    /// <summary>The kind tagged <paramref name="tag"/>, or null for a tag no kind has.</summary>
    public static TriggerKind? Find(string tag)
    {
        foreach (var kind in All)
            if (kind.Tag == tag)
                return kind;
        return null;
    }
}
