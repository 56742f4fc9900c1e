return Snapcourse.Desktop.Boot.Run(args);
