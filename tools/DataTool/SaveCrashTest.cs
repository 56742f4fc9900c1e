using System.Diagnostics;
using Core;
using Core.Utility;
using Engine;
using Engine.Services;

namespace DataTool;

/// <summary>
/// Kills a process that keeps changing the gold and the levels, with SIGKILL at a random moment, over and over on the
/// same saved preferences, and after each kill counts the doubled values whose plain and encrypted copies disagree
/// and the files the store had to set aside as damaged. Both must stay 0.
/// </summary>
public static class SaveCrashTest
{
    /// <summary>The data tool's verb that runs the changing process.</summary>
    public const string ChildVerb = "crash-saves-child";

    private static readonly (string Plain, string Encrypted)[] Pairs =
    [
        (SystemData.PLAYER_GOLD, SystemData.GOLD_TOKEN_ID),
        (SystemData.PLAYER_LEVEL, SystemData.M1),
        (SystemData.HIGHEST_LEVEL, SystemData.C1),
    ];

    /// <summary>What a run found.</summary>
    /// <param name="Kills">Processes killed while they were saving.</param>
    /// <param name="Progressed">Kills after which the saved gold had changed since the kill before (a kill that
    /// lands before the first save proves nothing).</param>
    /// <param name="Mismatches">Pairs found apart after a kill, summed over all kills.</param>
    /// <param name="Damaged">Kills after which the store found its file unreadable.</param>
    public sealed record Outcome(int Kills, int Progressed, int Mismatches, int Damaged)
    {
        public override string ToString() =>
            $"kills: {Kills}, saves changed between kills: {Progressed}, mismatched pairs: {Mismatches}, damaged files: {Damaged}";
    }

    /// <summary>Runs up to <paramref name="kills"/> kills on a store in <paramref name="folder"/>, stopping early once
    /// <paramref name="budget"/> has passed; writes one line per problem to <paramref name="report"/>.</summary>
    public static async Task<Outcome> RunAsync(int kills, string folder, TimeSpan budget, int seed, TextWriter report)
    {
        Directory.CreateDirectory(folder);
        var prefsPath = Path.Combine(folder, Preferences.DefaultFileName);
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        int done = 0, progressed = 0, mismatches = 0, damaged = 0;
        int? lastGold = null;

        while (done < kills && clock.Elapsed < budget)
        {
            using (var child = StartChild(prefsPath, random.Next()))
            {
                // The child says "saving" once its first change is on disk; from then on it saves without pause.
                string? line;
                try { line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)); }
                catch (TimeoutException) { line = null; }
                if (line != "saving")
                {
                    child.Kill();
                    throw new InvalidOperationException($"The saving process did not start: {await child.StandardError.ReadToEndAsync()}");
                }
                await Task.Delay(random.Next(0, 40));
                child.Kill();
                await child.WaitForExitAsync();
            }
            done++;

            var log = new CaptureSink();
            var store = new Preferences(prefsPath, new Log(log));
            if (log.Errors.Any(e => e.Contains("damaged", StringComparison.Ordinal)))
            {
                damaged++;
                report.WriteLine($"kill {done}: the store was damaged: {string.Join(" ", log.Errors)}");
            }
            foreach (var (plain, encrypted) in Pairs)
            {
                if (PairAgrees(store, plain, encrypted, out var detail)) continue;
                mismatches++;
                report.WriteLine($"kill {done}: {plain} and {encrypted} disagree: {detail}");
            }
            int gold = store.GetInt(SystemData.PLAYER_GOLD, int.MinValue);
            if (gold != lastGold) progressed++;
            lastGold = gold;
        }
        return new Outcome(done, progressed, mismatches, damaged);
    }

    /// <summary>The changing process: wallet changes through the wallet, level changes through the pair writes, on the
    /// store at <paramref name="prefsPath"/>, until it is killed.</summary>
    public static int RunChild(string prefsPath, int seed)
    {
        var scene = new Scene(new Log());
        scene.EnterAsHost();
        GameBoot.Prepare(scene, new Preferences(prefsPath, scene.Log));
        var wallet = scene.CreateObject("Wallet").AddComponent<WalletManager>();
        var random = new Random(seed);
        int gold = wallet.m_balance;
        for (long i = 0; ; i++)
        {
            gold = Math.Max(0, gold + random.Next(-100, 101));
            wallet.UpdateBalance(gold);
            if (i % 3 == 0) SystemData.SaveWithEncryptedCopy(SystemData.PLAYER_LEVEL, SystemData.M1, random.Next(0, 41));
            if (i % 5 == 0) SystemData.SaveWithEncryptedCopy(SystemData.HIGHEST_LEVEL, SystemData.C1, random.Next(0, 41));
            if (i == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }

    private static bool PairAgrees(Preferences store, string plain, string encrypted, out string detail)
    {
        bool hasPlain = store.HasKey(plain), hasEncrypted = store.HasKey(encrypted);
        if (!hasPlain && !hasEncrypted) { detail = ""; return true; }
        if (hasPlain != hasEncrypted)
        {
            detail = hasPlain ? $"{encrypted} is missing" : $"{plain} is missing";
            return false;
        }
        int value = store.GetInt(plain, int.MinValue);
        var copy = AESCipher.Decrypt(store.GetString(encrypted, ""), "unreadable");
        detail = $"{value} against \"{copy}\"";
        return copy == value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Process StartChild(string prefsPath, int seed)
    {
        var tool = typeof(SaveCrashTest).Assembly.Location;
        var apphost = Path.ChangeExtension(tool, OperatingSystem.IsWindows() ? ".exe" : null);
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { tool } };
        start.ArgumentList.Add(ChildVerb);
        start.ArgumentList.Add(prefsPath);
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return Process.Start(start) ?? throw new InvalidOperationException("The saving process could not be started.");
    }
}
