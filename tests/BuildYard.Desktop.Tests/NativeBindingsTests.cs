using BuildYard.Desktop.Platform;

namespace BuildYard.Desktop.Tests;

public class NativeBindingsTests
{
    // The runtime keeps its native calls on an internal type: should a new runtime move them, binding
    // ahead would quietly bind nothing and the start would wait for the GL driver's loading again.
    [Fact]
    public void The_runtimes_own_native_calls_are_found_and_bound()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeBindings.Bind() > 50);
    }
}
