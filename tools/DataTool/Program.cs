/*
 * Matches the argument list against array patterns from top to bottom, and the value of the arm
 * that matches becomes the process's exit code. The small verbs are local functions below; the
 * larger ones go to classes that get the remaining arguments and, for most, the console's writers.
 * An arm with a fixed shape matches only that exact count, so "encrypt" alone or with two numbers
 * falls through to the usage text. In the local functions 0 means success, 1 that the work failed
 * and 2 that the command line was wrong.
 */
using System.Runtime.InteropServices;
using Core;
using Core.Utility;
using DataTool;

// The data tool: encrypts and decrypts amounts with this build's key, validates a pair of documents, measures the
// stages' difficulty, and serves a
// folder of documents on this machine for the game to download (build the game with -p:SnapcourseDataBaseUrl=...).
return args switch
{
    ["encrypt", var number] => Encrypt(number),
    ["decrypt", var text] => Decrypt(text),
    ["validate", var folder] => Validation.Run(folder, Console.Out, Console.Error),
    ["dump", var folder] => SceneDump.Run(folder, Console.Out, Console.Error),
    ["serve", var folder, .. var rest] => await Serve(folder, rest),
    ["prefracture", .. var rest] => Prefracturing.Run(rest),
    ["difficulty", .. var rest] => DataTool.Difficulty.DifficultyCommand.Run(rest, Console.Out, Console.Error),
    ["replays", .. var rest] => DataTool.Replays.ReplayCheck.Run(rest, Console.Out, Console.Error),
    ["crash-saves", .. var rest] => await CrashSaves(rest),
    [SaveCrashTest.ChildVerb, var prefs, var seed] when int.TryParse(seed, out int s) => SaveCrashTest.RunChild(prefs, s),
    _ => Usage(),
};

// Returns its exit code so that a caller can print the help and leave in one statement; it writes
// to standard error, which keeps standard output for results.
static int Usage()
{
    // The indentation of the closing quotes is stripped from every line of this raw string, so a
    // line indented less than them does not compile.
    Console.Error.WriteLine("""
        usage: DataTool encrypt <number>            the cipher text of a decimal integer
               DataTool decrypt <text>              the plain text of a cipher text
               DataTool validate <folder>           checks mapdata.json and leveldata.json in <folder>, or in a
                                                    content folder its remote/ documents and every scene and prefab
               DataTool dump <content>              every scene and prefab as loaded: each object's world transform
                                                    and every component's values, to diff before and after a rewrite
               DataTool serve <folder> [--port N]   serves <folder> on http://127.0.0.1:N/ (default 8080; 0: any
                                                    free port, named in the first line it prints)
               DataTool difficulty <content> [--write] [--stages 1,2] [--sequences N]
                                                    plays every stage headless: its solution, its pass windows, the
                                                    share of random taps that pass with and without the slow-down;
                                                    prints the table (--write: into <content>/README.md)
               DataTool replays <content> [--stages 1,2] [--sequences N] [--replays N] [--all]
                                                    plays fixed tap sequences of every stage again and again through
                                                    each way an attempt begins; prints those that do not repeat
               DataTool crash-saves [--kills N]     kills a process that changes gold and levels N times (default 300)
                                                    and counts the saved pairs left apart
        """);
    return 2;
}

static int Encrypt(string number)
{
    // Only a leading sign is allowed: "-5" and "+5" parse, while "1,000", "5.0", " 5" and
    // 2147483648 (over the int range) are refused.
    if (!int.TryParse(number, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
    {
        Console.Error.WriteLine($"error: '{number}' is not a 32-bit decimal integer");
        return 1;
    }
    // The parsed value is formatted again before it is encrypted, so "+007" and "7" both encrypt
    // the text "7".
    Console.WriteLine(AESCipher.Encrypt(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    return 0;
}

static int Decrypt(string text)
{
    // Handed to Decrypt as its second argument and then compared with the result, so the marker
    // must be a text that no real amount has.
    const string failed = "\0";
    var plain = AESCipher.Decrypt(text, failed);
    if (plain == failed)
    {
        Console.Error.WriteLine("error: the text does not decrypt with this build's key");
        return 1;
    }
    Console.WriteLine(plain);
    return 0;
}

static async Task<int> CrashSaves(string[] rest)
{
    int kills = 300;
    // A count that is not a positive integer, such as "--kills 0", fails this test and then
    // reaches the usage branch, because the arguments are not empty.
    if (rest is ["--kills", var k] && int.TryParse(k, out int n) && n > 0) kills = n;
    else if (rest.Length != 0) return Usage();
    var folder = Directory.CreateTempSubdirectory("snapcourse-crash-saves-").FullName;
    try
    {
        var outcome = await SaveCrashTest.RunAsync(kills, folder, TimeSpan.FromHours(1), Environment.TickCount, Console.Error);
        Console.WriteLine(outcome);
        // Either kind of bad result alone is enough for exit code 1, so a script can rely on the
        // code without reading the printed outcome.
        return outcome.Mismatches == 0 && outcome.Damaged == 0 ? 0 : 1;
    }
    finally { Directory.Delete(folder, recursive: true); }
}

static async Task<int> Serve(string folder, string[] rest)
{
    int port = 8080;
    if (rest is ["--port", var p])
    {
        // A failed parse sets the port to 0, which would mean any free port, so this branch must
        // return and not go on.
        if (!int.TryParse(p, out port) || port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"error: '{p}' is not a port number");
            return 2;
        }
    }
    else if (rest.Length != 0) return Usage();

    if (!Directory.Exists(folder))
    {
        Console.Error.WriteLine($"error: no folder {folder}");
        return 1;
    }
    using var host = new StaticFileHost(folder, port);
    host.Start();
    // The usage text promises the port in the first line printed, so nothing may go to standard
    // output before this.
    Console.WriteLine($"serving {host.Root} on {host.BaseUrl} (Ctrl+C to stop)");
    // Declared before the SIGTERM registration, so it is disposed after it: using declarations are
    // released in reverse order.
    using var stop = new CancellationTokenSource();
    // Setting Cancel keeps the runtime from ending the process at once; the token ends RunAsync
    // instead, and the host is then disposed on the normal way out.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
    // A service manager's SIGTERM stops the host the same way as Ctrl+C, whatever the requests in flight are doing.
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
    await host.RunAsync(stop.Token);
    Console.WriteLine("stopped");
    return 0;
}
