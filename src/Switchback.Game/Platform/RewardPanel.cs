using System.Collections;
using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The reward panel: the gift opens, then the coins go into the wallet. Runs on real time, so a
/// paused game still pays out. A reward still opening when the panel is closed, the scene goes or the
/// game quits is paid at once rather than lost.
/// </summary>
public sealed class RewardPanel : Behaviour
{
    /// <summary>Real seconds the gift takes to open before the coins are added.</summary>
    public float giftAnimationTime = 1.2f;

    public UIAnimator? giftAnimator;
    public UIText? rewardText;

    /// <summary>Coins presented and not yet added.</summary>
    public int PendingReward { get; private set; }

    SequenceHandle opening;

    /// <summary>Shows the panel and opens a gift of <paramref name="reward"/> coins.</summary>
    public void Present(int reward)
    {
        SceneObject.SetActive(true);
        Pay();
        PendingReward = Math.Max(0, reward);
        if (rewardText is not null)
        {
            rewardText.Text = "+" + PendingReward.ToString(CultureInfo.InvariantCulture);
        }

        giftAnimator?.Play("activate");
        opening = StartSequence(CR_Open());
    }

    public void Close()
    {
        Pay();
        SceneObject.SetActive(false);
    }

    // The wallet is an object of the scene too, and may go before this panel: pay while it is there.
    protected override void OnEnable()
    {
        Runtime.SceneUnloading += Pay;
        Runtime.Quitting += Pay;
    }

    protected override void OnDisable()
    {
        Runtime.SceneUnloading -= Pay;
        Runtime.Quitting -= Pay;
        Pay();
    }

    IEnumerator CR_Open()
    {
        yield return Wait.RealSeconds(giftAnimationTime);
        giftAnimator?.Play("deactivate");
        Pay();
    }

    void Pay()
    {
        opening.Stop();
        if (PendingReward <= 0)
        {
            return;
        }

        var reward = PendingReward;
        PendingReward = 0;
        CoinManager.Instance?.AddCoins(reward);
    }
}
