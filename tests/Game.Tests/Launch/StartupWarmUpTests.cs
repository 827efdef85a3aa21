using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Tests.Launch;

/// <summary>The background compiling of the start-up code: what it finds to compile, and that it compiles.</summary>
public sealed class StartupWarmUpTests
{
    private static async Task<int> AwaitsTwoKinds()
    {
        await Task.Yield();
        await Task.Delay(0);
        return await Task.FromResult(1);
    }

    [Fact]
    public void An_async_methods_builder_and_box_are_made_for_its_state_machine_and_awaiters_and_compile()
    {
        var machine = typeof(StartupWarmUpTests).GetNestedTypes(BindingFlags.NonPublic)
            .Single(t => typeof(IAsyncStateMachine).IsAssignableFrom(t) && t.Name.Contains(nameof(AwaitsTwoKinds), StringComparison.Ordinal));
        var made = StartupWarmUp.AsyncBuilderMethods(machine).ToList();
        var names = made.Select(m => m.Method.Name).ToList();
        // The builder's start and its wait for each kind of awaiter (yield, task, task of int), and the box's steps.
        Assert.Contains("Start", names);
        Assert.True(names.Count(n => n == "AwaitUnsafeOnCompleted") >= 3, string.Join(", ", names));
        Assert.Contains("SetResult", names);
        Assert.Contains("MoveNext", names);
        Assert.All(made, m => Assert.True(StartupWarmUp.Prepare(m)));
    }

    [Fact]
    public async Task A_warm_up_goes_through_the_start_up_assemblies_and_compiles_nearly_all_it_finds()
    {
        var outcome = await StartupWarmUp.Begin();
        // The SDK, the privacy layer, the platform, the framework, the engine and the game: thousands of methods.
        Assert.True(outcome.Compiled > 3000, outcome.ToString());
        Assert.True(outcome.Skipped * 50 < outcome.Compiled, outcome.ToString());
    }
}
