/*
 * Checks the one-time hand-over from Font.ReadEarly to the next Font.Load against a plain load: a
 * good file must give the same metrics, a broken one the same error.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class FontReadEarlyTests
{
    private static string Fonts => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    [Fact]
    public void A_font_read_early_is_the_one_the_next_load_of_its_path_gets_and_only_that_load()
    {
        var path = Path.Combine(Fonts, "Comfortaa-Bold.ttf");
        var direct = Font.Load(path);
        Font.ReadEarly(path);

        var early = Font.Load(Path.Combine(Fonts, ".", "Comfortaa-Bold.ttf"));   // the same file, named another way
        var after = Font.Load(path);

        Assert.Equal((direct.Ascent, direct.Descent, direct.GlyphIndex('S')), (early.Ascent, early.Descent, early.GlyphIndex('S')));
        // The first load used up the early font, so the second had to make an object of its own.
        Assert.NotSame(early, after);
    }

    [Fact]
    public void A_broken_file_read_early_fails_its_load_as_reading_it_then_would()
    {
        var path = Path.Combine(Path.GetTempPath(), $"snapcourse-broken-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9]);
        try
        {
            var direct = Assert.Throws<InvalidDataException>(() => Font.Load(path));
            // The early read must not throw here: the error has to wait for the Load that follows.
            Font.ReadEarly(path);
            var early = Assert.Throws<InvalidDataException>(() => Font.Load(path));
            Assert.Equal(direct.Message, early.Message);
        }
        finally { File.Delete(path); }
    }
}
