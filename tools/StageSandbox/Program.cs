// The stage sandbox: plays the game's stages one at a time for level designers, and reloads the scene files as
// they are saved.
return (int)Engine.Desktop.DesktopBoot.Run(new StageSandbox.SandboxProgram(), args);
