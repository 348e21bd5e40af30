/*
 * Checks how a character is unlocked: what it costs, when it costs nothing and how the result is
 * stored. Each test makes its own Roster, a test runtime with one coin wallet, adds characters to
 * it, and then reads back the wallet and the stored preference flag. The flag's key is the
 * character's name in capitals, so the test that adds "Bus" looks for "BUS".
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class CharacterTests
{
    sealed class Roster : TestRuntime
    {
        public readonly CoinManager Wallet;

        public Roster()
        {
            Runtime.BeginBuild();
            Wallet = new SceneObject("Coins").AddComponent<CoinManager>();
            Runtime.EndBuild();
            Runtime.Step();
        }

        public Character Add(string name, int price, bool isFree = false)
        {
            Runtime.BeginBuild();
            var character = new SceneObject(name).AddComponent<Character>();
            // Set before EndBuild, so the creation hooks that run there already see the name,
            // price and free flag.
            character.characterName = name;
            character.price = price;
            character.isFree = isFree;
            Runtime.EndBuild();
            return character;
        }

        public void SetBalance(int coins)
        {
            // AddCoins adds to what is held, so the wallet is emptied first to make the balance
            // exactly the number asked for.
            Wallet.RemoveCoins(Wallet.Coins);
            Wallet.AddCoins(coins);
        }
    }

    [Theory]
    [InlineData(250, true, 0)]
    [InlineData(249, false, 249)]
    public void UnlockChargesThePriceOnlyWhenTheWalletHoldsIt(int balance, bool unlocked, int left)
    {
        using var roster = new Roster();
        var bus = roster.Add("Bus", 250);
        // With 250 coins the price is met exactly and 0 are left; with 249 the purchase is
        // refused, the coins stay and no key is written.
        roster.SetBalance(balance);

        Assert.Equal(unlocked, bus.Unlock());
        Assert.Equal(unlocked, bus.IsUnlocked);
        Assert.Equal(left, roster.Wallet.Coins);
        Assert.Equal(unlocked, roster.Runtime.Preferences.HasKey("BUS"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void UnlockingAnUnlockedCharacterChargesNothing(bool isFree, bool boughtBefore)
    {
        using var roster = new Roster();
        var van = roster.Add("Van", 100, isFree);
        if (boughtBefore)
        {
            roster.SetBalance(100);
            Assert.True(van.Unlock());
        }

        roster.SetBalance(500);
        Assert.True(van.Unlock());
        Assert.True(van.UnlockForFree());
        Assert.Equal(500, roster.Wallet.Coins);
    }

    [Fact]
    public void NamesDifferingOnlyInCaseShareOneFlag()
    {
        using var roster = new Roster();
        var lower = roster.Add("tuk tuk", 10);
        var upper = roster.Add("Tuk Tuk", 10);
        Assert.Equal("TUK TUK", lower.characterName);
        Assert.False(upper.IsUnlocked);

        Assert.True(lower.UnlockForFree());
        Assert.True(upper.IsUnlocked);
        Assert.Equal(1, roster.Runtime.Preferences.GetInt("TUK TUK"));
        Assert.Equal(0, roster.Wallet.Coins);
    }

    [Fact]
    public void AStoredValueOtherThanOneIsLocked()
    {
        using var roster = new Roster();
        var car = roster.Add("Car", 10);
        // The key now exists, so IsUnlocked has to look at the value and not just at the key's
        // presence.
        roster.Runtime.Preferences.SetInt("CAR", 2);
        Assert.False(car.IsUnlocked);
    }
}
