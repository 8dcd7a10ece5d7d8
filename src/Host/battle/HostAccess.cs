using System.Runtime.CompilerServices;

// The pools' loader seam and their test resets are internal; the tests and the battle benchmark use them.
[assembly: InternalsVisibleTo("Tollmire.Host.Tests")]
[assembly: InternalsVisibleTo("Tollmire.Bench")]
