/*
 * Checks that opening a library survives an assembly that loads only in part: the failure becomes
 * a warning naming the assembly and the cause, and the component that did load stays usable in a
 * scene.
 */
using System.Reflection;

namespace BuildYard.Content.Tests;

public class ComponentDiscoveryTests
{
    /// <summary>An assembly of which one type cannot be loaded, as when a dependency is missing.</summary>
    sealed class PartlyLoadableAssembly : Assembly
    {
        /// <summary>
        /// Follows the reflection contract, where the exception's type array has null in place of
        /// each type that failed.
        /// </summary>
        public override Type[] GetTypes() => throw new ReflectionTypeLoadException(
            [typeof(Probe), null],
            [new FileNotFoundException("Could not load file or assembly 'Missing.Dependency'")]);

        public override AssemblyName GetName() => new("Partly");
    }

    [Fact]
    public void Types_that_cannot_be_loaded_are_reported_with_their_cause_and_the_rest_still_serve()
    {
        using var content = new ContentFolder();
        content.Write("scenes/s.yaml", "objects:\n  - name: a\n    components:\n      - type: Probe\n");

        var library = ContentLibrary.Open(content.Root, new PartlyLoadableAssembly());

        var warning = Assert.Single(library.Warnings);
        Assert.Contains("Partly", warning);
        Assert.Contains("Missing.Dependency", warning);
        // An empty result proves Probe was still found, as the scene uses it.
        Assert.Empty(library.Check());
    }
}
