using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mergefall.Engine;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, on a background thread of low priority,
/// so the first load of a big scene does not stall a frame on the compiler. Runs no game code. Assemblies compiled
/// ahead of time (ReadyToRun, as the release is) are left alone: their code is there already, and preparing every
/// method would only load every type and hold several megabytes for code the game may never run.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts compiling; the returned task ends with the number of methods prepared.</summary>
    public static Task<int> Start(IEnumerable<Assembly> assemblies, Action<string>? log = null)
    {
        var list = assemblies.Distinct().ToList();
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            int count = 0, skipped = 0;
            foreach (var assembly in list)
            {
                if (IsPrecompiled(assembly)) skipped++;
                else count += Prepare(assembly);
            }
            log?.Invoke($"Code warmed: {count} methods in {started.ElapsedMilliseconds} ms" + (skipped > 0 ? $"; {skipped} assemblies compiled ahead left alone" : ""));
            done.SetResult(count);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "Code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Whether the assembly's file carries ReadyToRun code.</summary>
    public static bool IsPrecompiled(Assembly assembly)
    {
        try
        {
            if (string.IsNullOrEmpty(assembly.Location)) return false;
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    private static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        int count = 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException or NotSupportedException or InvalidOperationException)
                {
                    // Some methods cannot be compiled alone (special signatures); they are compiled at first call.
                }
            }
        }
        return count;
    }
}
