namespace Switchback.Game;

/// <summary>The optional features switch: leaderboard and sharing buttons, and more rewarded offers.</summary>
public sealed class FeaturesManager : Singleton<FeaturesManager>
{
    public bool enablePremiumFeatures;
}
