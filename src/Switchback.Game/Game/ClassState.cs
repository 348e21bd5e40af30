using System.Reflection;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The game's class-wide state: single instances, static events, counters and stand-ins that
/// outlive a runtime. Clearing it puts a process back where a fresh one starts, so several games
/// (tests, a worker playing seed after seed) can share one process without one seeing another's
/// leftovers (a stale roster would spawn its vehicle in the next world, a stale manager would take
/// its pooled coins, a used ad network would change when the next card shows).
/// </summary>
public static class ClassState
{
    public static void Reset()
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
        RoadManager.roadCount = 0;
        RoadPiece.RotateToCorrectWay = null;
        AdService.interstitial = null;
        AdService.rewardBasedVideo = null;
        AdNetwork.Shared = new AdNetwork();
        StoreOpener.Launcher = null;
        ShareScreen.FrameSource = null;
        GameSettings.ApplyFullscreen = null;
        ClearStaticEvents(typeof(PlayerController));
        ClearStaticEvents(typeof(CharacterScroller));
        ClearStaticEvents(typeof(CoinManager));
        ClearStaticEvents(typeof(SoundManager));
    }

    /// <summary>Destroys every object of <paramref name="runtime"/> (taking their handlers off), then clears the rest.</summary>
    public static void Reset(Runtime runtime)
    {
        foreach (var root in runtime.Roots.ToArray())
        {
            SceneObject.DestroyNow(root);
        }

        Reset();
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
