using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tollmire.Host.Tests")]
