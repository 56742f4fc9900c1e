/*
 * Starts the stage sandbox: finds the content folder, opens the host and, in the host's callback,
 * prepares the game and builds one "Sandbox" object. That object carries the controls, with the
 * key hint as its child. The game is prepared before the controls are set up, and from there the
 * controls run the stages.
 */
using Core;
using Core.Utility;
using Engine;
using Engine.Content;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;

namespace StageSandbox;

/// <summary>Opens the window, loads the stages and hands the keys to <see cref="SandboxControls"/>.</summary>
public static class Sandbox
{
    public static int Run(SandboxOptions options)
    {
        string content;
        // A folder from the options is only made absolute, relative to the working directory; the
        // search, which can throw, runs when none is given.
        try { content = options.Content is { } c ? Path.GetFullPath(c) : ContentRoot.Find(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 66; }

        var host = new DesktopHost(options.Window, content);
        // Filled in by the callback and returned ahead of the host's own exit code when set.
        int? failure = null;
        int code = host.Run(h =>
        {
            GameBoot.Prepare(h.Scene, Preferences.OpenDefault(h.Scene.Log));
            var sandbox = h.Scene.CreateObject("Sandbox");
            var controls = sandbox.AddComponent<SandboxControls>();
            AddHint(h.Scene, sandbox.Transform);
            // The option counts stages from 1 and the controls count from 0: stage 3 is passed as
            // 2.
            controls.Setup(content, options.Scene, options.Stage - 1);
            if (!controls.Load())
            {
                failure = 66;
                h.Quit();
            }
        });
        return failure ?? code;
    }

    /// <summary>A line at the foot of the window naming the keys; it stays through reloads.</summary>
    private static void AddHint(Scene scene, Transform parent)
    {
        // Parented to the sandbox object because a reload destroys the scene's other roots,
        // sparing the one that holds the controls; a root canvas would be lost.
        var canvas = scene.CreateObject("Sandbox Hint", parent);
        canvas.AddComponent<Canvas>().SortOrder = 10;
        var line = scene.CreateObject("Keys", canvas.Transform);
        line.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 40),
            new System.Numerics.Vector2(1000, 60), new System.Numerics.Vector2(0.5f, 0));
        var text = line.AddComponent<TextLabel>();
        text.Text = "Sandbox · Left/Right or 1-9: stage · R: restart · saving a file reloads";
        text.FontSize = 30;
        text.Color = Color.Parse("#1D3557");
    }
}
