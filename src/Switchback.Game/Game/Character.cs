using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Stand-in for a roster character until its owner lands it.</summary>
public class Character : Behaviour
{
    public int characterSequenceNumber;
    public string characterName = "";
    public int price;
    public bool isFree;
    public Color dieColor = Color.White;

    public string PreferenceKey => characterName.ToUpperInvariant();

    public bool IsUnlocked => isFree || Runtime.Preferences.GetInt(PreferenceKey, 0) == 1;

    public bool Unlock()
    {
        if (IsUnlocked)
        {
            return true;
        }

        var wallet = CoinManager.Instance!;
        if (wallet.Coins < price)
        {
            return false;
        }

        Runtime.Preferences.SetInt(PreferenceKey, 1);
        Runtime.Preferences.Save();
        wallet.RemoveCoins(price);
        return true;
    }

    public bool UnlockForFree()
    {
        if (!IsUnlocked)
        {
            Runtime.Preferences.SetInt(PreferenceKey, 1);
            Runtime.Preferences.Save();
        }

        return true;
    }
}
