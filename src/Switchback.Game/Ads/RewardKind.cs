namespace Switchback.Game;

/// <summary>What a watched rewarded video grants: coins, or a continue of the lost game.</summary>
public enum RewardKind
{
    Gold = 0,
    Continue = 1,
}
