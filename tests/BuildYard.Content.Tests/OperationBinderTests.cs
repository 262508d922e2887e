/*
 * Checks that `OperationBinder.Bind`, which works on a live object, and `OperationBinder.Problem`,
 * which works on component types alone, accept and refuse the same operations and arguments. The
 * first test runs both on each case and compares the outcomes; the second calls the bound actions
 * and reads what the component received.
 */
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>The one binder of buttons and clip events: what it binds in play is what the check passes.</summary>
public sealed class OperationBinderTests
{
    /// <summary>
    /// A null `problem` marks a case that must bind. `Hit` binds although it is given an argument,
    /// while `Glow` without one is refused.
    /// </summary>
    [Theory]
    [InlineData("Jump", "3", null)]
    [InlineData("Lean", "-2.5", null)]
    [InlineData("Glow", "True", null)]
    [InlineData("Say", null, null)]
    [InlineData("Hit", "ignored", null)]
    [InlineData("Jump", "3.5", "Mover.Jump takes int: argument '3.5' is not a whole number")]
    [InlineData("Lean", "NaN", "Mover.Lean takes float: argument 'NaN' is not a finite number")]
    [InlineData("Glow", null, "Mover.Glow takes bool: needs an argument: true or false")]
    [InlineData("Hold", null, "Mover.Hold cannot be called by a button or clip event")]
    [InlineData("Count", null, "Mover.Count cannot be called by a button or clip event")]
    [InlineData("Fly", null, "no component there has a public operation of that name")]
    public void Play_binds_exactly_what_the_check_passes(string operation, string? argument, string? problem)
    {
        using var world = new World();
        var mover = world.CreateObject("m").AddComponent<Mover>();

        var action = OperationBinder.Bind(mover.SceneObject, operation, argument, out var bindProblem);
        var checkProblem = OperationBinder.Problem([typeof(Mover)], operation, argument);

        Assert.Equal(problem is null, action is not null);
        if (problem is null)
        {
            Assert.Null(checkProblem);
            action!();
        }
        else
        {
            // Only the start is compared, so either message may go on with further detail.
            Assert.StartsWith(problem, checkProblem);
            Assert.StartsWith(problem, bindProblem);
        }
    }

    [Fact]
    public void Arguments_arrive_as_their_type()
    {
        using var world = new World();
        var mover = world.CreateObject("m").AddComponent<Mover>();
        OperationBinder.Bind(mover.SceneObject, "Jump", "3")!();
        OperationBinder.Bind(mover.SceneObject, "Lean", "-2.5")!();
        OperationBinder.Bind(mover.SceneObject, "Glow", "true")!();
        // Each entry holds all three values, with defaults for those not passed: Jump with "3"
        // gives (3, 0, false). An argument that reached the wrong operation would show up here.
        Assert.Equal([(3, 0f, false), (0, -2.5f, false), (0, 0f, true)], mover.Moves);
    }
}
