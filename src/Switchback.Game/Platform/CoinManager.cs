using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The coin wallet. The balance goes into the preferences at every change and is written out at
/// once, except while a game is being played: a file write mid-run costs the frame it lands in, so
/// coins picked up on the road are written the moment the run ends (or the game quits).
/// </summary>
public sealed class CoinManager : Singleton<CoinManager>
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

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (oldState == GameState.Playing && IsInstance && Preferences.IsDirty)
        {
            Preferences.Save();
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
        if (GameManager.Instance is not { GameState: GameState.Playing })
        {
            Preferences.Save();
        }

        CoinsUpdated?.Invoke(balance);
    }
}
