using DataTool;
using Xunit;

namespace Game.Tests.GameData;

public sealed class SaveCrashTests
{
    [Fact]
    public async Task Killing_the_game_while_gold_and_levels_change_never_leaves_a_pair_apart()
    {
        var folder = Directory.CreateTempSubdirectory("crash-saves-").FullName;
        var report = new StringWriter();
        try
        {
            var outcome = await SaveCrashTest.RunAsync(kills: 40, folder, budget: TimeSpan.FromSeconds(40), seed: 12, report);

            // A machine running every suite at once manages fewer kills in the budget; ten with saves between them still tell.
            Assert.True(outcome.Kills >= 10, outcome.ToString());
            // Kills that land before anything changed would prove nothing.
            Assert.True(outcome.Progressed >= outcome.Kills / 2, outcome.ToString());
            Assert.True(outcome.Mismatches == 0 && outcome.Damaged == 0, $"{outcome}\n{report}");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
