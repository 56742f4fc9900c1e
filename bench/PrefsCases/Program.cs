using System.Text;
using Engine.Services;

// Opens the player's preferences from files damaged or dressed in the ways a player's disk or editor leaves them and
// prints, for each, what the store keeps of a saved game of six values (progress, level pairs, gold and its copy).
const string Saved = """
    "int": { "HIGHEST_LEVEL": 5, "PLAYER_LEVEL": 4, "PLAYER_GOLD": 777 },
    "text": { "C1": "c", "M1": "m", "TOKEN_ID": "t" }
    """;
string[] keys = ["HIGHEST_LEVEL", "PLAYER_LEVEL", "PLAYER_GOLD", "C1", "M1", "TOKEN_ID"];
byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

var cases = new (string What, Func<string, bool> Make)[]
{
    ("as the game writes it", p => Write(p, Utf8($$"""{ "version": 1, {{Saved}} }"""))),
    ("a section of the wrong shape (\"float\": [])", p => Write(p, Utf8($$"""{ "version": 1, "float": [], {{Saved}} }"""))),
    ("the text section a number (\"text\": 5)", p => Write(p, Utf8($$"""{ "version": 1, {{Saved.Replace("\"text\": {", "\"text\": 5, \"x\": {")}} }"""))),
    ("one value unreadable (\"PLAYER_GOLD\": \"abc\")", p => Write(p, Utf8($$"""{ "version": 1, {{Saved.Replace("777", "\"abc\"")}} }"""))),
    ("a UTF-8 byte-order mark", p => Write(p, [0xEF, 0xBB, 0xBF, .. Utf8($$"""{ "version": 1, {{Saved}} }""")])),
    ("written by a newer version (\"version\": 7)", p => Write(p, Utf8($$"""{ "version": 7, "bool": { "sound": true }, {{Saved}} }"""))),
    ("2 MB (a text value of 2 MB)", p => Write(p, Utf8($$"""{ "version": 1, "text": { "junk": "{{new string('x', 2 << 20)}}" }, "int": { "HIGHEST_LEVEL": 5 } }"""))),
    ("not JSON (cut in the middle)", p => Write(p, Utf8($$"""{ "version": 1, {{Saved}}"""[..40]))),
    ("a folder in the file's place", p => { Directory.CreateDirectory(p); return true; }),
};

Console.WriteLine("| file | values kept (of 6) | set aside | copy kept | warnings | errors |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var (what, make) in cases)
{
    var folder = Directory.CreateTempSubdirectory("prefs-cases-").FullName;
    try
    {
        var path = Path.Combine(folder, "prefs.json");
        make(path);
        var sink = new Sink();
        var store = new Preferences(path, new Log(sink));
        int kept = keys.Count(store.HasKey);
        int aside = Directory.GetFiles(folder, "prefs.json.damaged-*").Length;
        int copies = Directory.GetFiles(folder, "prefs.json.version-*").Length;
        Console.WriteLine($"| {what} | {kept} | {(aside > 0 ? "yes" : "no")} | {(copies > 0 ? "yes" : "no")} | {sink.Warnings} | {sink.Errors} |");
    }
    finally { Directory.Delete(folder, recursive: true); }
}
return 0;

static bool Write(string path, byte[] bytes) { File.WriteAllBytes(path, bytes); return true; }

sealed class Sink : ILogSink
{
    public int Warnings, Errors;
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning) Warnings++;
        else if (entry.Level == LogLevel.Error) Errors++;
    }
}
