using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Slicing.Tests")]
[assembly: InternalsVisibleTo("Slicing.Bench")]
