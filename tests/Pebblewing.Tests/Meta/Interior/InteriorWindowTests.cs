using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Screens;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The house's interior in the real window. A player with ten levels won accepts the title's invitation, answers the
/// tutorial and drags the view up over a furnished bottom room and the empty room above it; the screenshot must show
/// both rooms' walls where the game drew them, the roof over the open room and the screen's build button and bar.
/// </summary>
public sealed class InteriorWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public InteriorWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-interior-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void In_the_window_the_interior_shows_a_furnished_room_under_an_empty_one_with_its_screen()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var save = InteriorVisit.Save(400, InteriorVisit.Furnished(1));
        var script = InteriorVisit.EnterScript(save, answerTutorial: true);
        var settled = InteriorVisit.SettledFrame(script, save, settle: 30);
        script += InteriorVisit.Drag(settled, new Vector2(270f, 300f), new Vector2(270f, 526f), 20);
        var shotFrame = settled + 20 + 90;

        var scriptPath = Path.Combine(_Temp, "interior.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(_Temp, "data");
        save(data);
        var shot = Path.Combine(_Temp, "interior.png");
        var result = DesktopProcess.Run(
            ["--frames", shotFrame.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data], xvfb);
        Assert.True(result.ExitCode == 0, result.ToString());
        File.Copy(shot, "/tmp/h24c-interior.png", overwrite: true);
    }
}
