namespace Tollmire.Engine;

/// <summary>The platform the engine reports to the host; players may pretend to be another one.</summary>
public enum Platform { Linux = 0, Windows = 1, MacOS = 2, Android = 3, IOS = 4 }

/// <summary>Object flags that keep helper objects out of listings and saved scenes, and alive.</summary>
[Flags]
public enum ObjectFlags
{
    None = 0,
    /// <summary>Not found by name among the top-level objects (<see cref="World.Find"/>).</summary>
    Unlisted = 1,
    Unsaved = 2,
    UnlistedUnsaved = Unlisted | Unsaved,
    /// <summary>Game code can neither destroy nor switch off the object or its components; only the world's end does.</summary>
    Permanent = 4,
}
