// The showcases: scenes of content/showcase/ that put the engine's drawing, widgets and input on the screen, for the
// window tests and for a look by eye.
return (int)Engine.Desktop.DesktopBoot.Run(new Showcase.ShowcaseProgram(), args);
