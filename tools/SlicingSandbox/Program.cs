// The slicing sandbox: a scene where a level designer tries cuts and fractures with the demo behaviours.
return (int)Engine.Desktop.DesktopBoot.Run(new SlicingSandbox.SandboxProgram(), args);
