using Game.Tests.LevelPlay;
using Snapcourse.Fuzz;
using Xunit;

namespace Game.Tests.GameData;

/// <summary>
/// The fuzz tool's four targets on a fixed number of seeded mutations of their seeds: no reader, loader, decryption
/// or store lets an exception escape, breaks its contract, allocates out of proportion or hangs. The coverage-guided
/// runs go much further (tools/Fuzz); this keeps what they taught from coming back.
/// </summary>
public sealed class RandomInputTests
{
    [Theory]
    [InlineData("document", 15000)]
    [InlineData("content", 10000)]
    [InlineData("cipher", 40000)]
    [InlineData("preferences", 5000)]
    public void Seeded_random_inputs_break_no_reader(string target, int count)
    {
        var fuzzed = FuzzTargets.Create(target, StageScene.ContentFolder())!;

        var findings = RandomRun.Run(fuzzed, seed: 20, count);

        Assert.True(findings.Count == 0,
            $"{findings.Count} findings; the first, on {Convert.ToBase64String(findings.FirstOrDefault()?.Input ?? [])}:\n{findings.FirstOrDefault()?.Problem}");
    }
}
