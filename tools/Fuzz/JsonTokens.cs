namespace Snapcourse.Fuzz;

/// <summary>Pieces of JSON that reach the corners of a reader: odd numbers, escapes, empty and null containers.</summary>
public static class JsonTokens
{
    public static readonly string[] Common =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "{}", "[]", "\"\"", "[[[[", "]]]]",
        "0", "-0", "1", "-1", "-9999", "1e39", "-1e39", "1e400", "1e-50", "3.4028236e38", "2147483648", "-2147483649",
        "9223372036854775808", "0.1", "1.5", "NaN", "Infinity", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"",
        "\"\\u0000\"", "\"\\ud800\"", "\"\\udc00\\ud800\"", "\"\\uFFFF\"", "\"\\\\\"", "\"/\"", "\"..\"", "\"../\"",
        "//", "/*", "*/", "\uFEFF", "\u00e9", "\U0001F600",
    ];
}
