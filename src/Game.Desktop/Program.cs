return Snapcourse.Desktop.StageBoot.Run(args);
