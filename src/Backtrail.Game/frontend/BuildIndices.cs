using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>The scene table by build index: the startup scene, the main menu, then one gameplay scene per mode.</summary>
public static class BuildIndices
{
    public const int Startup = 0;
    public const int Menu = 1;

    /// <summary>The first mode's gameplay scene; mode index m plays in this + m.</summary>
    public const int FirstGameplay = ModeCatalog.FirstGameplayBuildIndex;
}
