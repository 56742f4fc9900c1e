using System.Globalization;

namespace Core;

/// <summary>
/// The ranges a downloaded value must lie in for the game to use it. Far wider than any tuning a designer would try,
/// and far narrower than what breaks the game: a stage raised by 3e38 units puts its pieces beyond the physics'
/// precision, an amount near the integer limit wraps the balance at the first reward, and a title of megabytes takes
/// seconds to lay out on every frame it changes.
/// </summary>
public static class DocumentLimits
{
    /// <summary>The longest map title, in UTF-16 characters.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The largest end-block height or background height, either way, in world units.</summary>
    public const float MaxHeight = 100f;

    /// <summary>The largest contestor force or obstacle speed, either way.</summary>
    public const float MaxSpeed = 100f;

    /// <summary>The largest gold amount of any transaction.</summary>
    public const int MaxGoldAmount = 1_000_000;

    /// <summary>The range of a transaction's amount: prices above 0, grants and rewards from 0, and the slowed-down
    /// obstacle speed (not gold) above 0 and within <see cref="MaxSpeed"/>.</summary>
    public static (int Min, int Max) AmountRange(ETransaction transaction) => transaction switch
    {
        ETransaction.GAME_START or ETransaction.SHOP => (0, MaxGoldAmount),
        ETransaction.GAME_DELAY_VAL => (1, (int)MaxSpeed),
        _ => (1, MaxGoldAmount),
    };

    /// <summary>What is wrong with <paramref name="amount"/> as the amount of <paramref name="transaction"/>; null
    /// when it lies in its range.</summary>
    public static string? AmountProblem(ETransaction transaction, long amount)
    {
        var (min, max) = AmountRange(transaction);
        if (amount >= min && amount <= max) return null;
        string kind = transaction switch
        {
            ETransaction.GAME_START => "a first-entry grant",
            ETransaction.SHOP => "a reward",
            ETransaction.GAME_DELAY_VAL => "a slowed-down speed",
            _ => "a price",
        };
        return $"{amount.ToString(CultureInfo.InvariantCulture)} is outside the range of {kind} ({min} … {max})";
    }

    /// <summary>What is wrong with <paramref name="value"/> as a number within ±<paramref name="limit"/>; null when it is fine.</summary>
    internal static string? RangeProblem(float value, float limit)
    {
        // The JSON reader turns a number too large for a float into infinity.
        if (!float.IsFinite(value)) return "a number beyond the float range";
        if (MathF.Abs(value) > limit)
            return $"{value.ToString("R", CultureInfo.InvariantCulture)} is outside -{limit.ToString(CultureInfo.InvariantCulture)} … {limit.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }
}
