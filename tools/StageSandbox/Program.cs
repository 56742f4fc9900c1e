using System.Globalization;
using StageSandbox;

// The stage sandbox: plays the game's stages one at a time for level designers, and reloads the scene files as
// they are saved.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Out.WriteLine(SandboxOptions.Usage);
    return 0;
}
SandboxOptions options;
try { options = SandboxOptions.Parse(args, CultureInfo.InvariantCulture); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SandboxOptions.Usage);
    return 64;
}
return Sandbox.Run(options);
