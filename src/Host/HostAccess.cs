using System.Runtime.CompilerServices;

// The host's unit tests reach its internal state and resets.
[assembly: InternalsVisibleTo("Tollmire.Host.Tests")]
// The pools' loader seam and their resets are internal; the battle benchmark uses them.
[assembly: InternalsVisibleTo("Tollmire.Bench")]
// The end-to-end tests boot the host more than once per process, through the boot's reset.
[assembly: InternalsVisibleTo("Tollmire.EndToEnd.Tests")]
