using System.Runtime.CompilerServices;

// The drawing benchmark draws its floor with the same instanced meshes and shaders as the drawer;
// the tests check the batching's pure parts (view volumes) without a window.
[assembly: InternalsVisibleTo("Tollmire.Bench")]
[assembly: InternalsVisibleTo("Tollmire.Engine.Desktop.Tests")]
