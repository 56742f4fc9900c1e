using Core;
using Engine;
using Engine.Content;
using Engine.Desktop;

namespace StageSandbox;

/// <summary>Opens the window, loads the stages and hands the keys to <see cref="SandboxControls"/>.</summary>
public static class Sandbox
{
    public static int Run(SandboxOptions options)
    {
        string content;
        try { content = options.Content is { } c ? Path.GetFullPath(c) : ContentRoot.Find(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 66; }

        var host = new DesktopHost(options.Window, content);
        int? failure = null;
        int code = host.Run(h =>
        {
            var controls = h.Scene.CreateObject("Sandbox").AddComponent<SandboxControls>();
            controls.Setup(content, options.Scene, options.Stage - 1);
            if (!controls.Load())
            {
                failure = 66;
                h.Quit();
            }
        });
        return failure ?? code;
    }
}
