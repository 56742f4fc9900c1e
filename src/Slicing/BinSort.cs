/// <summary>Grid ordering for the triangulators: serpentine cell numbers and a stable counting sort by cell.</summary>
public sealed class BinSort
{
    /// <summary>Cell number of row <paramref name="i"/>, column <paramref name="j"/> of an n × n grid, rows alternating direction.</summary>
    public static int GetBinNumber(int i, int j, int n) => (i & 1) == 0 ? i * n + j : (i + 1) * n - j - 1;

    /// <summary>
    /// The first <paramref name="lastIndex"/> items ordered by <c>bin</c>, keeping input order within a cell, followed by
    /// the remaining items unchanged. With fewer than two cells the input array itself is returned.
    /// </summary>
    public static T[] Sort<T>(T[] input, int lastIndex, int binCount) where T : IBinSortable
    {
        var count = new int[Math.Max(binCount, 0)];
        var output = new T[input.Length];
        if (binCount < 2) return input;

        int m = Math.Min(input.Length, lastIndex);
        for (int i = 0; i < m; i++) count[input[i].bin]++;
        for (int k = 1; k < binCount; k++) count[k] += count[k - 1];
        for (int i = m - 1; i >= 0; i--)
        {
            int slot = --count[input[i].bin];
            output[slot] = input[i];
        }
        for (int i = m; i < input.Length; i++) output[i] = input[i];
        return output;
    }
}
