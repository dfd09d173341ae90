using Backtrail.Engine.Rendering;

namespace Backtrail.Game.Rules;

/// <summary>How the menu lays out a mode's level buttons.</summary>
/// <param name="Rows">Rows of buttons; the columns follow from the level count.</param>
/// <param name="ButtonSize">Side of a button, in canvas units.</param>
/// <param name="Centered">The buttons sit centred on the card instead of in a row that scrolls.</param>
/// <param name="ScrollPerLevel">Horizontal scroll position added per unlocked level when the list shows.</param>
/// <param name="HasTabs">The grid shows the tabs that switch between the tabbed modes.</param>
public readonly record struct LevelGridLayout(int Rows, float ButtonSize, bool Centered, float ScrollPerLevel, bool HasTabs);

/// <summary>
/// One game mode: what the menu shows for it, how many levels it holds, where its progress is saved and how its
/// levels end. Everything that differs between modes is here, so a mode is added or changed in one place.
/// </summary>
public sealed record ModeRecord
{
    /// <summary>Mode index, the mode's position in <see cref="ModeCatalog.All"/>.</summary>
    public required int Index { get; init; }

    /// <summary>The name the menu shows.</summary>
    public required string Title { get; init; }

    public required int LevelCount { get; init; }

    /// <summary>Build index of the mode's gameplay scene.</summary>
    public required int BuildIndex { get; init; }

    /// <summary>The menu card's sky, top and bottom, in the colours of the mode's world.</summary>
    public required Color4 SkyTop { get; init; }

    public required Color4 SkyBottom { get; init; }

    /// <summary>The world the cut scenes and props are dressed for ("hills", "desert", "snow", "swamp").</summary>
    public required string World { get; init; }

    public required LevelGridLayout Grid { get; init; }

    /// <summary>The HUD shows the lives as hearts (and so leaves no room for the top banner).</summary>
    public bool Hearts { get; init; }

    /// <summary>Each level opens with its story text.</summary>
    public bool Story { get; init; }

    /// <summary>The finish shows the end point with the vehicle before the complete panel.</summary>
    public bool EndPoint { get; init; }

    /// <summary>Confetti goes up at the finish.</summary>
    public bool Confetti { get; init; }

    /// <summary>The level controller's routines the finish starts, in order.</summary>
    public required IReadOnlyList<string> CompletionRoutines { get; init; }

    /// <summary>Seconds of game time from the finish to the complete panel.</summary>
    public required float PanelSeconds { get; init; }

    /// <summary>Mode index whose first level follows this mode's last; null: the menu does.</summary>
    public int? FollowedBy { get; init; }

    /// <summary>A log line written as the panel shows before another level of the mode; null for none.</summary>
    public string? NextLevelLogLine { get; init; }

    /// <summary>The stored unlock progress is written to the log after each raise.</summary>
    public bool LogsUnlock { get; init; }

    /// <summary>The key the mode's unlock progress is saved under.</summary>
    public string UnlockKey => ProgressKeys.Unlocked(Index);

    /// <summary>Level number of the mode's last level.</summary>
    public int LastLevel => LevelCount;
}

/// <summary>The game's modes in mode-index order, and the questions every other part asks about a mode.</summary>
public static class ModeCatalog
{
    /// <summary>Build index of the first mode's gameplay scene; each further mode's follows it.</summary>
    public const int FirstGameplayBuildIndex = 2;

    public static readonly IReadOnlyList<ModeRecord> All = new[]
    {
        new ModeRecord
        {
            Index = 0,
            Title = "FOREST MISSIONS",
            LevelCount = 24,
            BuildIndex = FirstGameplayBuildIndex,
            SkyTop = new(0.36f, 0.62f, 0.38f),
            SkyBottom = new(0.12f, 0.30f, 0.16f),
            World = "hills",
            // 24 levels fit in three rows.
            Grid = new LevelGridLayout(3, 118f, false, 0.15f, true),
            Hearts = true,
            Confetti = true,
            CompletionRoutines = new[] { "compltedelay" },
            PanelSeconds = GameRules.CompletePanelSeconds,
            FollowedBy = 1,
            LogsUnlock = true,
        },
        new ModeRecord
        {
            Index = 1,
            Title = "CANYON RUN",
            LevelCount = 10,
            BuildIndex = FirstGameplayBuildIndex + 1,
            SkyTop = new(0.95f, 0.66f, 0.28f),
            SkyBottom = new(0.52f, 0.28f, 0.12f),
            World = "desert",
            Grid = new LevelGridLayout(1, 140f, false, 0.2f, true),
            EndPoint = true,
            CompletionRoutines = new[] { "compltedelay1", "endpint" },
            PanelSeconds = GameRules.CompletePanelAfterEndPointSeconds,
        },
        new ModeRecord
        {
            Index = 2,
            Title = "MOUNTAIN PASS",
            LevelCount = 5,
            BuildIndex = FirstGameplayBuildIndex + 2,
            SkyTop = new(0.40f, 0.60f, 0.84f),
            SkyBottom = new(0.16f, 0.28f, 0.48f),
            World = "snow",
            Grid = new LevelGridLayout(1, 140f, true, 0.15f, false),
            Story = true,
            Confetti = true,
            CompletionRoutines = new[] { "complete2" },
            PanelSeconds = GameRules.CompletePanelSeconds,
            NextLevelLogLine = "complete",
        },
        new ModeRecord
        {
            Index = 3,
            Title = "SWAMP AT DUSK",
            LevelCount = 7,
            BuildIndex = FirstGameplayBuildIndex + 3,
            SkyTop = new(0.58f, 0.40f, 0.60f),
            SkyBottom = new(0.22f, 0.15f, 0.28f),
            World = "swamp",
            Grid = new LevelGridLayout(1, 140f, true, 0.15f, false),
            Confetti = true,
            CompletionRoutines = new[] { "complete3" },
            PanelSeconds = GameRules.CompletePanelSeconds,
            NextLevelLogLine = "complete",
        },
    };

    public static int Count => All.Count;

    /// <summary>Whether <paramref name="modeIndex"/> names a mode of the catalogue.</summary>
    public static bool Has(int modeIndex) => modeIndex >= 0 && modeIndex < All.Count;

    /// <summary>The mode at <paramref name="modeIndex"/>, or null outside the catalogue.</summary>
    public static ModeRecord? Find(int modeIndex) => Has(modeIndex) ? All[modeIndex] : null;

    /// <summary>The mode at <paramref name="modeIndex"/>; an index outside the catalogue falls back to the first mode.</summary>
    public static ModeRecord Get(int modeIndex) => Find(modeIndex) ?? All[0];

    /// <summary>The mode whose gameplay scene has <paramref name="buildIndex"/>, or null for any other scene.</summary>
    public static ModeRecord? ForScene(int buildIndex)
    {
        foreach (var mode in All)
            if (mode.BuildIndex == buildIndex)
                return mode;
        return null;
    }
}
