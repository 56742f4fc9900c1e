namespace Engine.Services;

/// <summary>The user's data folder: <c>$XDG_DATA_HOME/snapcourse</c>, else <c>~/.local/share/snapcourse</c>.</summary>
public static class UserData
{
    /// <summary>The folder's path, read each time (the environment may change in tests); it may not exist yet.</summary>
    public static string Folder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "snapcourse");
        }
    }
}
