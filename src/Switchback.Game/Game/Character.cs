using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// One vehicle of the roster: its name, price, lock state and death colour. The lock state is a
/// stored integer under the upper-case name, so names differing only in case share one flag.
/// </summary>
public sealed class Character : Component
{
    const int UnlockedFlag = 1;

    /// <summary>Index in the roster's list; selection and spawning pass it as the roster index.</summary>
    public int characterSequenceNumber;
    public string characterName = "";
    public int price;
    public bool isFree;
    public Color dieColor = Color.White;

    /// <summary>
    /// The stored key. Formed here as well as at creation, because the roster reads its characters
    /// from parked prototypes whose creation hooks never run.
    /// </summary>
    public string PreferenceKey => characterName.ToUpperInvariant();

    public bool IsUnlocked => isFree || Runtime.Preferences.GetInt(PreferenceKey, 0) == UnlockedFlag;

    protected override void OnCreate() => characterName = characterName.ToUpperInvariant();

    /// <summary>Unlocks for <see cref="price"/> coins; false, charging nothing, when the wallet holds too few.</summary>
    public bool Unlock()
    {
        if (IsUnlocked)
        {
            return true;
        }

        var wallet = CoinManager.Instance;
        if (!wallet.IsAlive() || wallet.Coins < price)
        {
            return false;
        }

        Store();
        wallet.RemoveCoins(price);
        return true;
    }

    public bool UnlockForFree()
    {
        if (!IsUnlocked)
        {
            Store();
        }

        return true;
    }

    void Store()
    {
        var preferences = Runtime.Preferences;
        preferences.SetInt(PreferenceKey, UnlockedFlag);
        preferences.Save();
    }
}
