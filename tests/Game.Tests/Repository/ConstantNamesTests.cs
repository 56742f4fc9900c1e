using System.Text.RegularExpressions;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Repository;

/// <summary>
/// Constants are PascalCase in the types the project names itself. The build's naming rules check the capitals of a
/// constant's first letter only, so an UPPER_CASE name passes them; this reads the sources for those.
/// </summary>
public sealed partial class ConstantNamesTests
{
    private static readonly string Root = Path.GetFullPath(Path.Combine(StageScene.ContentFolder(), ".."));

    /// <summary>Types of the game and of the slicing library whose constants keep the design's upper-case names
    /// (SPIKE_AMOUNT, GAME_SKIP_DEFAULT), those it gives and those added beside them.</summary>
    private static readonly HashSet<string> DesignTypes =
    [
        "AndroidPluginCallback", "CloudGenerator", "Contestor", "GameManager", "LevelData", "MapManager", "Obstacle",
        "ShareGooglePlayLinkButton", "SystemData", "Triangulator", "UIDebug", "UIIngame", "UIMapNode", "UIMenu", "UIPointBar", "UIShop",
        "VideoRewardCompletedCallback", "VideoRewardLoadedListener", "WalletManager",
    ];

    /// <summary>Files that name the C library's flags and error numbers as it does.</summary>
    private static readonly HashSet<string> CLibraryNames =
        ["src/Engine/Services/RegularFile.cs", "src/Engine/Services/Preferences.FolderSync.cs"];

    [Fact]
    public void No_type_the_project_names_has_an_upper_case_constant()
    {
        var found = new List<string>();
        foreach (var top in new[] { "src", "tools", "tests", "bench" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, top), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                if (relative.Split('/').Any(part => part is "bin" or "obj") || CLibraryNames.Contains(relative)) continue;
                if ((relative.StartsWith("src/Game/", StringComparison.Ordinal) || relative.StartsWith("src/Slicing/", StringComparison.Ordinal))
                    && DesignTypes.Contains(Path.GetFileNameWithoutExtension(file).Split('.')[0])) continue;
                found.AddRange(UpperCaseConstants(File.ReadAllText(file)).Select(name => $"{relative}: {name}"));
            }
        }
        Assert.True(found.Count == 0, "upper-case constants in the project's own types:\n" + string.Join('\n', found));
    }

    [Fact]
    public void Every_declarator_of_a_constant_is_read_and_strings_are_not()
    {
        const string code = """
            private const int O_RDONLY = 0, Open = 1, NOT_SEEN_IN_TEXT_ = 2;
            public const string Text = "const int FAKE_ONE = 3, B = 4;", NAME_TOO = "a, B_C = 1";
            const float Pi = 3.14f;
            """;
        Assert.Equal(["O_RDONLY", "NOT_SEEN_IN_TEXT_", "NAME_TOO"], UpperCaseConstants(code));
    }

    /// <summary>The names of constants in <paramref name="code"/> written in capitals with underscores.</summary>
    internal static List<string> UpperCaseConstants(string code)
    {
        var names = new List<string>();
        var plain = StringLiteral().Replace(code, "\"\"");
        foreach (Match declaration in ConstDeclaration().Matches(plain))
            foreach (Match declarator in Declarator().Matches(declaration.Groups["declarators"].Value))
                if (UpperCase().IsMatch(declarator.Groups["name"].Value)) names.Add(declarator.Groups["name"].Value);
        return names;
    }

    [GeneratedRegex(@"""""""[\s\S]*?""""""|""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"\bconst\s+[\w.<>?\[\]]+\s+(?<declarators>[^;]+);")]
    private static partial Regex ConstDeclaration();

    [GeneratedRegex(@"(?:^|,)\s*(?<name>\w+)\s*=")]
    private static partial Regex Declarator();

    [GeneratedRegex(@"^[A-Z][A-Z0-9]*_[A-Z0-9_]*$")]
    private static partial Regex UpperCase();
}
