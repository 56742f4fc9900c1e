using System.Runtime;

namespace Snapcourse.Desktop;

/// <summary>
/// The runtime's record of the methods the program compiled while it started, kept in the user's data folder and
/// replayed on the next start: those methods are then compiled on spare cores as the program starts, rather than on
/// the main thread the first time each is called. The precompiled images leave out every use of a framework generic
/// with the game's own types (lists and dictionaries of its records, its async state machines), and those are most of
/// what the main thread would otherwise compile before the menu shows. The first start, and a start whose record is
/// missing or unreadable, simply compile as they go.
/// </summary>
public static class StartupProfile
{
    /// <summary>The record's file name in the user's data folder.</summary>
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            var folder = Engine.Services.UserData.Folder;
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        // A read-only or missing home folder only costs the speed-up.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }
}
