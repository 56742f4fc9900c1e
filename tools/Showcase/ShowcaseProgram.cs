using Engine.Content;
using Engine.Desktop;

namespace Showcase;

/// <summary>Runs the showcase named by <c>--showcase NAME</c>: the scene <c>content/showcase/NAME.json</c>, whose
/// behaviours live in this program.</summary>
public sealed class ShowcaseProgram : DesktopProgram
{
    /// <summary>The folder of the showcase scenes, inside the content folder.</summary>
    public const string Folder = "showcase";

    private string? _showcase;

    public override string Name => "Showcase";

    public override string Title => $"Snapcourse showcase: {_showcase}";

    public override string LogFileName => "showcase.log";

    public override string Usage => """
          --showcase NAME         the showcase to run: a scene of content/showcase/, e.g. desktop-demo
        """;

    /// <summary>The scene file of a showcase, relative to the content folder.</summary>
    public static string FileOf(string name) => $"{Folder}/{name}.json";

    public override bool ReadSwitch(string name, Func<string> value)
    {
        if (name != "--showcase") return false;
        var showcase = value();
        // A name, not a path: the file is always one of the showcase folder's own.
        if (showcase.Length == 0 || !showcase.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new FormatException($"--showcase expects the name of a showcase (letters, digits, '-', '_'), not '{showcase}'.");
        _showcase = showcase;
        return true;
    }

    public override void CheckSwitches()
    {
        if (_showcase is null) throw new FormatException("--showcase NAME is needed: which showcase to run.");
    }

    public override void Setup(DesktopHost host)
    {
        ContentTypes.Register(typeof(ShowcaseProgram).Assembly);
        new ContentLoader(host.ContentRoot).LoadScene(FileOf(_showcase!), host.Scene);
    }
}
