using System.Reflection.PortableExecutable;
using Pebblewing.Tests.Persistence;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The release executable starts on ahead-of-time compiled code: its own methods, and the framework's collections
/// as the game instantiates them over its own structs, are in the compiled images, not compiled again at every start.
/// An image compiled without the assemblies it calls into, or without the framework's collection code, still loads
/// and runs (the runtime just compiles the missing methods), so only the runtime's own list of what it compiled shows it.
/// </summary>
public sealed class PrecompiledStartTests : IDisposable
{
    /// <summary>Methods every start runs before the game scene, each of a kind the images must hold.</summary>
    private static readonly (string Method, string Kind)[] _StartMethods =
    [
        ("Pebblewing.Desktop.Program:Main(", "the executable's entry point"),
        ("Pebblewing.Desktop.DesktopOptions:Parse(", "the executable's own code calling into the engine"),
        ("Pebblewing.Desktop.Program+DesktopRun:StartGame(", "the executable's own code calling into the game"),
        ("System.Collections.Generic.Dictionary`2[System.__Canon,Pebblewing.Engine.Storage.PrefsStore+PrefValue]:TryInsert(", "a framework collection over an engine struct"),
        ("System.Collections.Generic.Dictionary`2[int,Pebblewing.Run.PebblyPhysicsStorage+Entry]:FindValue(", "a framework collection over a game struct"),
    ];

    private readonly ITestOutputHelper _Output;

    // Handed to the executable, so on the disk (see LaunchFolder).
    private readonly LaunchFolder _Folder = new("precompiled");

    public PrecompiledStartTests(ITestOutputHelper output) => _Output = output;

    public void Dispose() => _Folder.Dispose();

    [Fact]
    public void A_headless_start_compiles_none_of_the_methods_the_images_hold()
    {
        if (!IsPrecompiled(DesktopProcess.ExecutablePath))
        {
            // A debug build, or one made with PebblewingReadyToRun=false, compiles everything as it runs.
            _Output.WriteLine("skipped: the executable was built without ahead-of-time compiled images");
            return;
        }
        var list = Path.Combine(_Folder.DataPath, "compiled.txt");
        // The runtime writes one line for every method it compiles while the process runs.
        var result = DesktopProcess.Run(
            ["--headless", "--frames", "30", "--data-dir", Path.Combine(_Folder.DataPath, "data")],
            environment: new Dictionary<string, string?> { ["DOTNET_JitStdOutFile"] = list, ["DOTNET_JitDisasmSummary"] = "1" });
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("scene-active GameScene", result.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(list), "the runtime wrote no list of compiled methods\n" + result);
        var lines = File.ReadAllLines(list);
        // The list must be the one asked for: a start compiles some methods whatever the images hold.
        Assert.Contains(lines, line => line.Contains("JIT compiled ", StringComparison.Ordinal));
        // A precompiled method that runs often is compiled again, better, while the game runs ("Tier1"): that is
        // the runtime's normal course. A method first compiled at start is one the images did not hold.
        var compiled = lines.Where(line => !line.Contains("[Tier1", StringComparison.Ordinal) && !line.Contains("Instrumented Tier1", StringComparison.Ordinal)).ToList();

        var own = compiled.Where(line => line.Contains("JIT compiled Pebblewing.Desktop.", StringComparison.Ordinal)).ToList();
        Assert.True(own.Count == 0, "the executable's own methods were compiled at start:\n" + string.Join("\n", own.Take(20)));
        var missing = new List<string>();
        foreach (var (method, kind) in _StartMethods)
        {
            if (compiled.Any(line => line.Contains("JIT compiled " + method, StringComparison.Ordinal)))
            {
                missing.Add($"{method} ({kind})");
            }
        }
        Assert.True(missing.Count == 0, "compiled at start instead of taken from the images:\n" + string.Join("\n", missing));
    }

    /// <summary>True when the file is an ahead-of-time compiled (ReadyToRun) image.</summary>
    private static bool IsPrecompiled(string path)
    {
        using var stream = File.OpenRead(path);
        using var reader = new PEReader(stream);
        return reader.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
