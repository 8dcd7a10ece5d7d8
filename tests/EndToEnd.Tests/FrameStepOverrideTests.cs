using System.Reflection;
using Tollmire.Engine;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The world stops calling a component's frame or late step once the base step has run, because the
/// base step stands for "this kind has none". An override that called the base step would lose its
/// own step after one frame, so no component kind of the host may do it.
/// </summary>
public sealed class FrameStepOverrideTests
{
    static readonly MethodInfo[] BaseSteps =
    [
        typeof(Component).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!,
        typeof(Component).GetMethod("OnLateFrame", BindingFlags.Instance | BindingFlags.NonPublic)!,
    ];

    [Fact]
    public void NoComponentKindCallsTheBaseFrameOrLateStep()
    {
        var assemblies = new[] { typeof(Component), typeof(Host.Boot.Game), typeof(Engine.Desktop.WindowPlayer), typeof(PlayerOptions) }
            .Select(t => t.Assembly)
            .Concat(AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Tollmire", StringComparison.Ordinal) == true))
            .Distinct().ToList();
        var offenders = new List<string>();
        int overrides = 0;
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()).Where(t => t.IsSubclassOf(typeof(Component))))
        {
            foreach (var step in BaseSteps)
            {
                var method = type.GetMethod(step.Name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (method == null) continue;
                overrides++;
                if (CallsAny(method, BaseSteps)) offenders.Add($"{type.FullName}.{step.Name}");
            }
        }
        Assert.True(overrides > 10, $"only {overrides} overrides found: the scan did not see the host's components");
        Assert.Empty(offenders);
    }

    /// <summary>True when the method's body has a call instruction to one of <paramref name="targets"/>.</summary>
    static bool CallsAny(MethodInfo method, MethodInfo[] targets)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) return false;
        for (int i = 0; i + 4 < il.Length; i++)
        {
            if (il[i] != 0x28) continue; // call (a base call is never callvirt)
            int token = BitConverter.ToInt32(il, i + 1);
            MethodBase? callee;
            try { callee = method.Module.ResolveMethod(token, method.DeclaringType?.GetGenericArguments(), null); }
            catch (ArgumentException) { continue; } // an operand byte that only looked like a call
            if (callee != null && targets.Any(t => t == callee)) return true;
        }
        return false;
    }
}
