using System.Globalization;
using Core;
using Engine.Desktop;

namespace StageSandbox;

/// <summary>The sandbox's command line: which scene and stage to open, and the window switches of the game.</summary>
public sealed record SandboxOptions
{
    public string Scene { get; init; } = StageSceneLoader.MainScene;

    /// <summary>The stage to open first, counted from 1.</summary>
    public int Stage { get; init; } = 1;

    /// <summary>The content folder; found next to the program or above it when absent.</summary>
    public string? Content { get; init; }

    public DesktopOptions Window { get; init; } = new() { Title = "Stage sandbox" };

    public static string Usage => """
        usage: StageSandbox [--scene FILE] [--stage N] [--content DIR] [window options of the game]
          --scene FILE    scene inside the content folder (default scenes/main.json)
          --stage N       stage to open first, from 1 (default 1)
          --content DIR   content folder (default: the one next to the program or above it)
        keys: Left/Right or 1-9 pick a stage, R restarts it, Space or a click taps.
        Saving a file under the content folder reloads the scene and replays the current stage.
        """;

    /// <exception cref="FormatException">An unknown switch or a malformed value.</exception>
    public static SandboxOptions Parse(IReadOnlyList<string> args, IFormatProvider culture)
    {
        var o = new SandboxOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value.");
            switch (a)
            {
                case "--scene": o = o with { Scene = Next() }; break;
                case "--content": o = o with { Content = Next() }; break;
                case "--stage":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.Integer, culture, out var n) || n < 1)
                        throw new FormatException($"--stage expects a stage number from 1, not '{text}'.");
                    o = o with { Stage = n };
                    break;
                default: rest.Add(a); break;
            }
        }
        return o with { Window = DesktopOptions.Parse(rest) with { Title = "Stage sandbox" } };
    }
}
