using System.Diagnostics.CodeAnalysis;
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
    /// <summary>
    /// Starts compiling; the returned task ends with the number of methods prepared. A program compiled whole ahead
    /// of time (native code, no compiler at run time) has nothing to prepare: the task ends at once with 0.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reads methods only where code is compiled at run time, which never trims.")]
    public static Task<int> Start(IEnumerable<Assembly> assemblies, Action<string>? log = null)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Task.FromResult(0);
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
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An assembly without a file of its own is never compiled at run time: Start does not come here.")]
    public static bool IsPrecompiled(Assembly assembly)
    {
        try
        {
            if (string.IsNullOrEmpty(assembly.Location)) return false;
            using var stream = File.OpenRead(assembly.Location);
            return HasNativeCode(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the CLI header of this PE file names a native code header, which only ReadyToRun images have. Read
    /// by hand from the PE headers: the metadata reader library would be loaded, and kept, for these few bytes.
    /// </summary>
    public static bool HasNativeCode(Stream pe)
    {
        try { return ReadNativeCodeSize(pe) > 0; }
        catch (EndOfStreamException) { return false; } // cut short: not a whole program
    }

    private static uint ReadNativeCodeSize(Stream pe)
    {
        var r = new BinaryReader(pe);
        if (pe.Length < 0x40) return 0;
        pe.Position = 0x3C;
        long header = r.ReadUInt32();
        if (header + 24 > pe.Length) return 0;
        pe.Position = header;
        if (r.ReadUInt32() != 0x00004550) return 0; // "PE\0\0"
        pe.Position = header + 6;
        int sections = r.ReadUInt16();
        pe.Position = header + 20;
        int optionalSize = r.ReadUInt16();
        long optional = header + 24;
        pe.Position = optional;
        ushort magic = r.ReadUInt16();
        if (magic is not (0x10B or 0x20B)) return 0;
        long directories = optional + (magic == 0x20B ? 112 : 96);
        pe.Position = directories + 14 * 8; // the CLI header's directory
        uint cliRva = r.ReadUInt32();
        if (cliRva == 0) return 0;
        long table = optional + optionalSize;
        for (int i = 0; i < sections; i++)
        {
            pe.Position = table + i * 40 + 8;
            uint virtualSize = r.ReadUInt32(), address = r.ReadUInt32(), rawSize = r.ReadUInt32(), raw = r.ReadUInt32();
            if (cliRva < address || cliRva >= address + Math.Max(virtualSize, rawSize)) continue;
            long at = raw + (cliRva - address) + 64; // ManagedNativeHeader: address, then size
            if (at + 8 > pe.Length) return 0;
            pe.Position = at + 4;
            return r.ReadUInt32();
        }
        return 0;
    }

    [RequiresUnreferencedCode("Enumerates every method of the assembly.")]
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
