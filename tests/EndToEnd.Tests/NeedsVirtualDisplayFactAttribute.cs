namespace Tollmire.EndToEnd.Tests;

/// <summary>A fact that is skipped, with the reason shown, where the virtual display or xdotool is missing.</summary>
public sealed class NeedsVirtualDisplayFactAttribute : FactAttribute
{
    public NeedsVirtualDisplayFactAttribute()
    {
        var missing = new[] { "xvfb-run", "xdotool" }.Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0) Skip = $"needs {string.Join(" and ", missing)} (apt-get install -y xvfb xauth libgl1-mesa-dri xdotool)";
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}
