using Tessaro.Pocket;
using Veyra;

namespace Game.Tests;

/// <summary>The text resources the game embeds are found under the paths the framework and the SDK read.</summary>
public class BuiltInResourcesTests : IDisposable
{
    public BuiltInResourcesTests() => Engine.Reset();

    [Fact]
    public void The_game_serves_the_framework_configuration_and_the_sdk_local_configuration()
    {
        TextResources.RegisterAssembly(typeof(GameSession).Assembly);

        Assert.StartsWith("{", TextResources.Load("Core/config")?.TrimStart());
        var local = TextResources.Load(Mivra.LocalConfigurationPath);
        Assert.NotNull(local);
        var root = Assert.IsType<Dictionary<string, object>>(PropertyList.Parse(local));
        Assert.Equal("TRUE", root["initialize_after_remote_config"]);
    }

    public void Dispose()
    {
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}
