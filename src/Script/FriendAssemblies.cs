using System.Runtime.CompilerServices;

// The allocator tests drive both of the states' allocators directly.
[assembly: InternalsVisibleTo("Tollmire.Script.Tests")]
