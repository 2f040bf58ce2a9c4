/*
 * Takes the static resource registry through one run: embedded resources appear once their
 * assembly is registered, code assets are found by name and type, and disposing the host empties
 * the registry.
 */
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class ResourcesTests
{
    private sealed class PlayerSettings
    {
        public int Volume { get; set; } = 3;
    }

    [Fact]
    public void Embedded_resources_load_by_exact_name_and_code_assets_by_type()
    {
        using var test = new EngineTestHost();
        // The core library is used as an assembly that carries embedded resources; whichever name
        // comes first will do.
        var assembly = typeof(object).Assembly;
        var name = assembly.GetManifestResourceNames()[0];
        Assert.False(Resources.Exists(name));
        Resources.Register(assembly);
        Assert.True(Resources.Exists(name));
        Assert.NotEmpty(Resources.LoadBytes(name)!);
        Assert.Null(Resources.LoadBytes(name.ToUpperInvariant()));
        Assert.Null(Resources.LoadText("../" + name));
        Assert.Contains(name, Resources.EmbeddedNames());

        var settings = new PlayerSettings();
        Resources.Register("PlayerSettings", settings);
        Assert.Same(settings, Resources.Load<PlayerSettings>("PlayerSettings"));
        // A wrong type gives null, like a missing name, and not a cast error.
        Assert.Null(Resources.Load<string>("PlayerSettings"));
        Assert.Null(Resources.Load<PlayerSettings>("Missing"));

        test.Host.Dispose();
        Assert.False(Resources.Exists("PlayerSettings"));
    }
}
