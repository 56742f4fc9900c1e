// The slicing sandbox: a scene where a level designer tries cuts and fractures with the demo behaviours; `repro`
// replays one cut (or a chain of them) without a window.
if (args.Length > 0 && args[0] == "repro") return SlicingSandbox.Repro.Run(args[1..], Console.Out);
return (int)Engine.Desktop.DesktopBoot.Run(new SlicingSandbox.SandboxProgram(), args);
