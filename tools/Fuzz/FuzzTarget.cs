namespace Snapcourse.Fuzz;

/// <summary>
/// One reader or loader under the fuzzer. <see cref="Run"/> throws only for a finding: an exception the reader should
/// have turned into a report of a broken input, a broken promise of its contract, or an allocation out of all
/// proportion to the input. Everything a reader is meant to say about a broken input is caught inside.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>Fixed part of what one input may allocate; a reader that allocates more for a short input can be made
    /// to exhaust memory by one.</summary>
    public const long BaseAllocationBudget = 128L * 1024 * 1024;

    /// <summary>What each input byte may add to the budget (a JSON reader takes a few dozen bytes per input byte).</summary>
    public const long AllocationPerInputByte = 256;

    /// <summary>The name on the command line.</summary>
    public abstract string Name { get; }

    /// <summary>One line for the list of targets.</summary>
    public abstract string Summary { get; }

    /// <summary>The starting inputs, from the bundled content.</summary>
    public abstract IEnumerable<Seed> Seeds();

    /// <summary>Tokens the mutators insert: the input's syntax and the names the reader looks for.</summary>
    public virtual IEnumerable<string> Tokens => JsonTokens.Common;

    /// <summary>Feeds one input to the reader.</summary>
    protected abstract void Feed(ReadOnlySpan<byte> input);

    /// <summary>Feeds one input and checks what it cost; throws on a finding.</summary>
    public void Run(ReadOnlySpan<byte> input)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Feed(input);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        long budget = BaseAllocationBudget + AllocationPerInputByte * input.Length;
        if (spent > budget)
            throw new FuzzFinding($"{Name}: a {input.Length}-byte input allocated {spent / (1024 * 1024)} MB (budget {budget / (1024 * 1024)} MB)");
    }

    /// <summary>Fails the run with <paramref name="what"/> unless <paramref name="holds"/>.</summary>
    protected void Expect(bool holds, string what)
    {
        if (!holds) throw new FuzzFinding($"{Name}: {what}");
    }
}

/// <summary>A named starting input.</summary>
public readonly record struct Seed(string Name, byte[] Data);

/// <summary>A reader broke a promise of its contract on some input.</summary>
public sealed class FuzzFinding(string message) : Exception(message);
