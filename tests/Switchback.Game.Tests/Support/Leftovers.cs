using System.Reflection;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

/// <summary>
/// The game's class-wide state: single instances, static events and stand-ins that outlive a
/// runtime. Fixtures clear it when they start and again when they end, so no test sees another's
/// leftovers (a stale roster would spawn its vehicle in the next world, a stale manager would take
/// its pooled coins).
/// </summary>
static class Leftovers
{
    public static void Clear()
    {
        GameManager.ResetClassState();
        ScoreManager.ResetClassState();
        Singleton<DelayedCalls>.ResetInstance();
        Singleton<AdService>.ResetInstance();
        Singleton<UIManager>.ResetInstance();
        Singleton<SixDayCountdown>.ResetInstance();
        Singleton<CoinManager>.ResetInstance();
        Singleton<CharacterManager>.ResetInstance();
        Singleton<SoundManager>.ResetInstance();
        Singleton<DailyRewardController>.ResetInstance();
        Singleton<FeaturesManager>.ResetInstance();
        Singleton<StoreOpener>.ResetInstance();
        RoadManager.Instance = null;
        RoadPiece.RotateToCorrectWay = null;
        AdService.interstitial = null;
        AdService.rewardBasedVideo = null;
        AdNetwork.Shared = new AdNetwork();
        StoreOpener.Launcher = null;
        ShareScreen.FrameSource = null;
        ClearStaticEvents(typeof(PlayerController));
        ClearStaticEvents(typeof(CharacterScroller));
        ClearStaticEvents(typeof(CoinManager));
        ClearStaticEvents(typeof(SoundManager));
    }

    /// <summary>Destroys every object of <paramref name="runtime"/> (taking their handlers off), then clears the rest.</summary>
    public static void Clear(Runtime runtime)
    {
        foreach (var root in runtime.Roots.ToArray())
        {
            SceneObject.DestroyNow(root);
        }

        Clear();
    }

    static void ClearStaticEvents(Type type)
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var e in type.GetEvents(Flags))
        {
            type.GetField(e.Name, Flags)?.SetValue(null, null);
        }
    }
}
