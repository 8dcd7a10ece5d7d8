using System.Runtime.CompilerServices;

// The pools' loader seam and their resets are internal; the battle benchmark uses them.
[assembly: InternalsVisibleTo("Tollmire.Bench")]
