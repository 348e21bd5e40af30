using Switchback.Engine;

namespace Switchback.Game;

/// <summary>The game's screens on one canvas; reacts to the game state and the score.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>The reward panel (carries a <see cref="RewardPanel"/>).</summary>
    public SceneObject? rewardUI;

    /// <summary>Opens the reward panel with <paramref name="reward"/> coins to add.</summary>
    public void ShowRewardUI(int reward)
    {
        if (rewardUI is null)
        {
            return;
        }

        rewardUI.SetActive(true);
        rewardUI.GetComponent<RewardPanel>()?.Present(reward);
    }

    public void HideRewardUI() => rewardUI?.GetComponent<RewardPanel>()?.Close();
}
