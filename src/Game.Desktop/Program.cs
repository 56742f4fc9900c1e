// Starts the compile record before the game boots, so startup is covered.
Snapcourse.Desktop.StartupProfile.Start();
return (int)Engine.Desktop.DesktopBoot.Run(new Snapcourse.Desktop.GameProgram(), args);
