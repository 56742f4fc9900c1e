using Engine.Content;

namespace Engine.Desktop;

/// <summary>
/// The one way a desktop program starts: command line → content folder → log file → window → exit code.
/// </summary>
/// <remarks>
/// Problems before the window opens go to standard error with the usage text or what was missing, and end the program
/// with a named <see cref="ExitCode"/>; a program's entry point is <c>return (int)DesktopBoot.Run(new MyProgram(), args);</c>.
/// </remarks>
public static class DesktopBoot
{
    public static ExitCode Run(DesktopProgram program, IReadOnlyList<string> args)
    {
        StartupTrace.Mark("main");
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(UsageOf(program));
            return ExitCode.Ok;
        }

        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, program.ReadSwitch, WindowOf(program)) with { Title = program.Title };
            program.CheckSwitches();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(UsageOf(program));
            return ExitCode.Usage;
        }

        string content;
        try { content = program.ContentFolder is { } folder ? Path.GetFullPath(folder) : ContentRoot.Find(); }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.ContentMissing;
        }
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"No content folder {content}.");
            return ExitCode.ContentMissing;
        }

        LogFile.Attach(program.LogFileName, options.DebugLog);
        var host = new DesktopHost(options, content);
        // Opening the window keeps the main thread waiting on the display for much of start-up: the program's reading
        // goes on meanwhile.
        var prepared = Task.Run(() => program.Prepare(host));
        ExitCode? failure = null;
        var code = host.Run(h =>
        {
            try
            {
                prepared.GetAwaiter().GetResult();
                program.Setup(h);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"{program.Name} cannot load its content: {e.Message}");
                failure = ExitCode.ContentInvalid;
                h.Quit();
            }
        });
        return failure ?? code;
    }

    /// <summary>The window the switches start from: the program's size, if it has one of its own.</summary>
    private static DesktopOptions WindowOf(DesktopProgram program) =>
        program.WindowSize is { } size ? new DesktopOptions { Width = size.Width, Height = size.Height } : new DesktopOptions();

    /// <summary>The usage text: the program's own switches, then the window switches.</summary>
    public static string UsageOf(DesktopProgram program)
    {
        var own = program.Usage.TrimEnd();
        var notes = program.Notes.TrimEnd();
        return $"usage: {program.Name} [options]\n" + (own.Length > 0 ? own + "\n" : "") + DesktopOptions.UsageFor(WindowOf(program)).TrimEnd()
            + (notes.Length > 0 ? "\n" + notes : "");
    }
}
