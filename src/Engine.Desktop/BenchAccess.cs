using System.Runtime.CompilerServices;

// The drawing benchmark draws its floor with the same instanced meshes and shaders as the drawer.
[assembly: InternalsVisibleTo("Tollmire.Bench")]
