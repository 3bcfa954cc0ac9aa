using JewelLattice.Naming;

namespace Ranking.Server;

/// <summary>The display-name rule of the service; the rule itself is the one the game's rename box applies.</summary>
public static class Names
{
    public const int MinLength = NameRule.MinClusters;
    public const int MaxLength = NameRule.MaxClusters;

    public const string Refusal = "name must be 3 to 16 visible characters";

    /// <summary>The trimmed name, or null when it breaks the rule.</summary>
    public static string? Clean(string? raw) => NameRule.Clean(raw);
}
