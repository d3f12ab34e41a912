using Tonk.Server.Hosting;

namespace Tonk.Server.Accounts;

/// <summary>Level thresholds and the level-up bonus, from settings.</summary>
public sealed class LevelRules
{
    private readonly IReadOnlyList<int> _targets;
    private readonly long _bonusPerLevel;

    public LevelRules(ServerOptions options)
    {
        _targets = options.EffectiveLevelTargets.Select(t => Math.Max(1, t)).ToArray();
        _bonusPerLevel = Math.Max(0, options.LevelUpBonusPerLevel);
    }

    /// <summary>Points needed to finish the given level; beyond the list the last value repeats.</summary>
    public int TargetOf(int level) => _targets[Math.Clamp(level - 1, 0, _targets.Count - 1)];

    /// <summary>Adds points, carrying the overflow into the following levels.</summary>
    public (int Level, int Progress, int Gained, long Bonus) Apply(int level, int progress, int points)
    {
        var gained = 0;
        long bonus = 0;
        var total = (long)progress + points;
        while (total >= TargetOf(level))
        {
            total -= TargetOf(level);
            level++;
            gained++;
            bonus += _bonusPerLevel * level;
        }
        return (level, (int)total, gained, bonus);
    }
}
