/*
 * Checks how CodeWarmup tells assemblies with native code from those without, using the runtime's
 * core library and the engine itself, then damaged input.
 */
using Mergefall.Engine;
using Xunit;

namespace Mergefall.Engine.Tests;

public class CodeWarmupTests
{
    [Fact]
    public void Tells_ahead_compiled_assemblies_from_plain_ones_and_refuses_what_is_not_one()
    {
        // The shared runtime's core library ships compiled ahead; this build's own assemblies do not.
        Assert.True(CodeWarmup.IsPrecompiled(typeof(object).Assembly));
        Assert.False(CodeWarmup.IsPrecompiled(typeof(CodeWarmup).Assembly));

        // Empty, cut after 64 and 512 bytes, or plain text: each must give false and not throw.
        var bytes = File.ReadAllBytes(typeof(object).Assembly.Location);
        foreach (var broken in new[] { Array.Empty<byte>(), bytes[..0x40], bytes[..0x200], "not a program"u8.ToArray() })
        {
            using var stream = new MemoryStream(broken);
            Assert.False(CodeWarmup.HasNativeCode(stream));
        }
    }
}
