using Switchback.Engine;

namespace Switchback.Game;

/// <summary>The coin wallet. The balance is stored at every change, so no coin is lost to a crash.</summary>
public sealed class CoinManager : KitSingleton<CoinManager>
{
    public const string CoinsKey = "Kit.Coins";

    /// <summary>Balance of a first run.</summary>
    public int initialCoins;

    /// <summary>Raised with the new balance after every change.</summary>
    public static event Action<int>? CoinsUpdated;

    public int Coins { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsInstance)
        {
            Coins = Math.Max(0, Preferences.GetInt(CoinsKey, initialCoins));
        }
    }

    /// <summary>Adds coins; a negative amount is ignored and the balance stops at the largest integer.</summary>
    public void AddCoins(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        Store((int)Math.Min(int.MaxValue, (long)Coins + amount));
    }

    /// <summary>Takes coins away; the balance never goes below 0.</summary>
    public void RemoveCoins(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        Store(Math.Max(0, Coins - amount));
    }

    void Store(int balance)
    {
        Coins = balance;
        Preferences.SetInt(CoinsKey, balance);
        Preferences.Save();
        CoinsUpdated?.Invoke(balance);
    }
}
