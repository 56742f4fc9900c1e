using System.Text;

namespace Snapcourse.Fuzz;

/// <summary>
/// Seeded mutations of the seeds, for runs without a coverage-guided fuzzer (the test suite's bounded run, a quick
/// check on a machine without one): bit flips, byte changes, cuts, repeats, splices and the target's tokens.
/// </summary>
public sealed class Mutator
{
    private readonly Random _rng;
    private readonly byte[][] _seeds;
    private readonly byte[][] _tokens;

    public Mutator(FuzzTarget target, int seed)
    {
        _rng = new Random(seed);
        _seeds = target.Seeds().Select(s => s.Data).ToArray();
        if (_seeds.Length == 0) _seeds = [[]];
        _tokens = target.Tokens.Select(Encoding.UTF8.GetBytes).ToArray();
    }

    /// <summary>The next input: a seed with one to eight changes.</summary>
    public byte[] Next()
    {
        var data = new List<byte>(_seeds[_rng.Next(_seeds.Length)]);
        int changes = 1 + _rng.Next(8);
        for (int i = 0; i < changes; i++) Mutate(data);
        return data.ToArray();
    }

    private void Mutate(List<byte> d)
    {
        int at = d.Count == 0 ? 0 : _rng.Next(d.Count);
        switch (_rng.Next(10))
        {
            case 8:
                // A member's value swapped for a token: the wrong kinds and the numbers out of range a reader meets.
                int colon = d.IndexOf((byte)':', at);
                if (colon < 0) colon = d.IndexOf((byte)':');
                if (colon < 0) goto default;
                int end = colon + 1;
                while (end < d.Count && d[end] is not ((byte)',' or (byte)'}' or (byte)'\n')) end++;
                d.RemoveRange(colon + 1, end - colon - 1);
                d.InsertRange(colon + 1, _tokens[_rng.Next(_tokens.Length)]);
                break;
            case 0 when d.Count > 0: d[at] ^= (byte)(1 << _rng.Next(8)); break;
            case 1 when d.Count > 0: d[at] = (byte)_rng.Next(256); break;
            case 2: d.InsertRange(at, _tokens[_rng.Next(_tokens.Length)]); break;
            case 3 when d.Count > 0: d.RemoveRange(at, Math.Min(d.Count - at, 1 + _rng.Next(32))); break;
            case 4 when d.Count > 0:
                int len = Math.Min(d.Count - at, 1 + _rng.Next(64));
                var piece = d.GetRange(at, len);
                d.InsertRange(_rng.Next(d.Count + 1), piece);
                break;
            case 5:
                var other = _seeds[_rng.Next(_seeds.Length)];
                if (other.Length == 0) break;
                int from = _rng.Next(other.Length);
                d.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + _rng.Next(256))).ToArray());
                break;
            case 6 when d.Count > 0: d.RemoveRange(at, d.Count - at); break;
            case 7 when d.Count > 0:
                // A run of nested openers reaches the depth limits.
                d.InsertRange(at, Enumerable.Repeat(_rng.Next(2) == 0 ? (byte)'[' : (byte)'{', 1 + _rng.Next(200)));
                break;
            default:
                var token = _tokens[_rng.Next(_tokens.Length)];
                if (d.Count > 0) d.RemoveRange(at, Math.Min(d.Count - at, 1 + _rng.Next(8)));
                d.InsertRange(Math.Min(at, d.Count), token);
                break;
        }
    }
}
