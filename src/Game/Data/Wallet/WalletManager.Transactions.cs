using Core.Utility;

public sealed partial class WalletManager
{
    /// <summary>The amount of <paramref name="eTransaction"/>: its downloaded cipher text decrypted, or
    /// <paramref name="defaultValue"/> when that is absent or does not decrypt.</summary>
    /// <exception cref="InvalidOperationException">No gold data has been loaded yet, or the amount is not a decimal
    /// integer, or it lies outside its range (<see cref="Core.DocumentLimits.AmountRange"/>: a price above 0, a reward
    /// from 0). Each ends the calling action: nothing is shown and no gold moves.</exception>
    public int GetGoldTransactionFor(ETransaction eTransaction, string defaultValue)
    {
        if (!m_transactionToKeyDict.TryGetValue(eTransaction, out var cipherText))
            throw new InvalidOperationException($"[WalletManager] No amount for {eTransaction}: the gold data has not been loaded.");
        return InRange(eTransaction, ParseAmount(AESCipher.Decrypt(cipherText, defaultValue), eTransaction.ToString()));
    }

    /// <summary>Takes the price of <paramref name="eTransaction"/> when the balance covers it (it may reach 0) and runs
    /// <paramref name="OnSuccess"/>; otherwise takes nothing and runs <paramref name="OnFailed"/>. A price is above 0,
    /// so spending never adds gold.</summary>
    public void WidthDrawFor(ETransaction eTransaction, string defaultValue, Action? OnSuccess, Action? OnFailed)
    {
        int price = GetGoldTransactionFor(eTransaction, defaultValue);
        int balance = m_balance;
        if (balance >= price)
        {
            UpdateBalance(balance - price);
            OnSuccess?.Invoke();
        }
        else
        {
            OnFailed?.Invoke();
        }
    }

    /// <summary>Adds the amount of <paramref name="eTransaction"/> (0 or more) to the balance, which stops at
    /// <see cref="int.MaxValue"/> instead of wrapping round to a debt.</summary>
    public void DepositFor(ETransaction eTransaction, string defaultValue)
    {
        int amount = GetGoldTransactionFor(eTransaction, defaultValue);
        long sum = (long)m_balance + amount;
        if (sum > int.MaxValue)
        {
            Log.Warning($"[WalletManager] {eTransaction}: the balance cannot hold {sum} gold; it stays at {int.MaxValue}.");
            sum = int.MaxValue;
        }
        UpdateBalance((int)sum);
    }

    /// <summary>Grants the first-entry gold (<c>sta</c>) and returns it; 0 and nothing stored while no document is parsed.</summary>
    public int GetGoldOnFirstEntry()
    {
        if (m_goldAesCipherData == null) return 0;
        int amount = InRange(ETransaction.GAME_START, ParseAmount(AESCipher.Decrypt(m_goldAesCipherData.sta, GAME_START_DEFAULT), nameof(GoldAesCipherData.sta)));
        UpdateBalance(amount);
        return amount;
    }

    private static int InRange(ETransaction eTransaction, int amount) =>
        Core.DocumentLimits.AmountProblem(eTransaction, amount) is { } problem
            ? throw new InvalidOperationException($"[WalletManager] The amount of {eTransaction}: {problem}.")
            : amount;

    private static int ParseAmount(string text, string what) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new InvalidOperationException($"[WalletManager] The amount of {what} is not a decimal integer.");
}
