using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The character-selection screen: browse the roster, unlock the character in focus with coins,
/// and select it. Selecting makes it the roster's current character first, then raises
/// <see cref="CharacterChanged"/> with its index, so handlers read the new choice.
/// </summary>
public sealed class CharacterScroller : Behaviour
{
    public static event Action<int>? CharacterChanged;

    public UIText? nameText;
    public UIText? priceText;

    /// <summary>The wallet's balance, so a buyer sees what they can afford; it says so when a purchase falls short.</summary>
    public UIText? coinsText;
    public SceneObject? unlockBtn;
    public SceneObject? selectBtn;
    public SceneObject? selectedMark;

    /// <summary>The vehicle in focus, shown turning in front of the screen.</summary>
    public UIModelView? preview;

    /// <summary>The roster index in focus.</summary>
    public int FocusedIndex { get; private set; }

    Character? Focused => CharacterManager.Instance?.CharacterAt(FocusedIndex);

    protected override void OnEnable()
    {
        FocusedIndex = CharacterManager.Instance?.CurrentCharacterIndex ?? 0;
        CoinManager.CoinsUpdated += CoinManager_CoinsUpdated;
        Refresh();
    }

    protected override void OnDisable() => CoinManager.CoinsUpdated -= CoinManager_CoinsUpdated;

    void CoinManager_CoinsUpdated(int balance) => ShowBalance(shortOf: false);

    public void Next() => Move(1);

    public void Previous() => Move(-1);

    /// <summary>
    /// Unlocks the character in focus with coins and, bought, makes it the current one: what was
    /// paid for is what drives next. False when the wallet holds too few.
    /// </summary>
    public bool UnlockFocused()
    {
        if (Focused is not { } character)
        {
            return false;
        }

        var unlocked = character.Unlock();
        if (unlocked)
        {
            SelectFocused();
            return true;
        }

        Refresh();
        ShowBalance(shortOf: true);
        return false;
    }

    /// <summary>Makes the character in focus the current one; a locked character cannot be chosen.</summary>
    public bool SelectFocused()
    {
        if (Focused is not { IsUnlocked: true } character || CharacterManager.Instance is not { } roster)
        {
            return false;
        }

        var index = character.characterSequenceNumber;
        roster.CurrentCharacterIndex = index;
        Refresh();
        CharacterChanged?.Invoke(index);
        return true;
    }

    void Move(int step)
    {
        var count = CharacterManager.Instance?.characters.Count ?? 0;
        if (count == 0)
        {
            return;
        }

        FocusedIndex = ((FocusedIndex + step) % count + count) % count;
        Refresh();
    }

    void Refresh()
    {
        var character = Focused;
        var unlocked = character?.IsUnlocked ?? false;
        if (nameText is not null)
        {
            nameText.Text = character?.characterName.ToUpperInvariant() ?? "";
        }

        if (priceText is not null)
        {
            priceText.Text = character is null || unlocked ? "" : character.price.ToString(CultureInfo.InvariantCulture);
        }

        if (preview is not null && CharacterManager.Instance is { } roster && FocusedIndex < roster.characters.Count)
        {
            var shown = roster.characters[FocusedIndex].Prototype;
            if (preview.Model != shown)
            {
                preview.Model = shown;
            }
        }

        ShowBalance(shortOf: false);
        var inUse = unlocked && CharacterManager.Instance?.CurrentCharacterIndex == FocusedIndex;
        unlockBtn?.SetActive(character is not null && !unlocked);
        selectBtn?.SetActive(unlocked && !inUse);
        selectedMark?.SetActive(inUse);
    }

    void ShowBalance(bool shortOf)
    {
        if (coinsText is null)
        {
            return;
        }

        var coins = CoinManager.Instance?.Coins ?? 0;
        var balance = coins.ToString(CultureInfo.InvariantCulture);
        coinsText.Text = shortOf ? "NOT ENOUGH COINS: YOU HAVE " + balance : "YOU HAVE " + balance + " COINS";
    }
}
