namespace Switchback.Game;

/// <summary>What a watched rewarded video grants: coins, or a continue of the lost game.</summary>
public enum AddRewardEnum
{
    gold = 0,
    paly = 1,
}
