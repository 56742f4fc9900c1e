using Core;
using Core.Utility;
using DataTool;

// The data tool: encrypts and decrypts amounts with this build's key, validates a pair of documents, and serves a
// folder of documents on this machine for the game to download (build the game with -p:SnapcourseDataBaseUrl=...).
return args switch
{
    ["encrypt", var number] => Encrypt(number),
    ["decrypt", var text] => Decrypt(text),
    ["validate", var folder] => Validate(folder),
    ["serve", var folder, .. var rest] => await Serve(folder, rest),
    ["prefracture", .. var rest] => Prefracturing.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        usage: DataTool encrypt <number>            the cipher text of a decimal integer
               DataTool decrypt <text>              the plain text of a cipher text
               DataTool validate <folder>           checks mapdata.json and leveldata.json in <folder>
               DataTool serve <folder> [--port N]   serves <folder> on http://127.0.0.1:N/ (default 8080)
        """);
    return 2;
}

static int Encrypt(string number)
{
    if (!int.TryParse(number, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
    {
        Console.Error.WriteLine($"error: '{number}' is not a 32-bit decimal integer");
        return 1;
    }
    Console.WriteLine(AESCipher.Encrypt(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    return 0;
}

static int Decrypt(string text)
{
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

static int Validate(string folder)
{
    var problems = DocumentValidator.ValidateFolder(folder);
    foreach (var p in problems) Console.Error.WriteLine(p);
    if (problems.Count == 0) Console.WriteLine($"{folder}: both documents are valid");
    return problems.Count == 0 ? 0 : 1;
}

static async Task<int> Serve(string folder, string[] rest)
{
    int port = 8080;
    if (rest is ["--port", var p])
    {
        if (!int.TryParse(p, out port) || port is < 1 or > 65535)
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
    Console.WriteLine($"serving {host.Root} on {host.BaseUrl} (Ctrl+C to stop)");
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
    await host.RunAsync(stop.Token);
    return 0;
}
