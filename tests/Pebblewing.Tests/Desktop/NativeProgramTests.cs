using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Pebblewing.Framework;
using Pebblewing.Tests.Persistence;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The native program a Release build makes (what `dotnet run` starts, and so what a player plays) against the
/// ordinary build every other test runs: the same recorded level played in both ends in the same save, each reads and
/// goes on from the save the other wrote, and its window draws the title. The native program holds the same code
/// compiled another way, with the game's assemblies kept whole; what could differ is what reflection finds (the JSON
/// records read without generated code) and what the native libraries are loaded from.
/// </summary>
public sealed class NativeProgramTests : IDisposable
{
    private const int Level = 2;

    private readonly ITestOutputHelper _Output;
    private readonly LaunchFolder _Folder = new("native");

    public NativeProgramTests(ITestOutputHelper output) => _Output = output;

    public void Dispose() => _Folder.Dispose();

    /// <summary>
    /// Whether the native program is there to test. A Release build on linux-x64 makes it; on CI it must have (the
    /// build only warns when its native compile fails); a debug build or PebblewingNative=false makes none.
    /// </summary>
    private bool HasNativeProgram()
    {
        if (File.Exists(DesktopProcess.NativePath))
        {
            return true;
        }
        var expected = DesktopProcess.Configuration == "Release" && OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64;
        Assert.False(expected && Environment.GetEnvironmentVariable("CI") == "true", "the Release build made no native program at " + DesktopProcess.NativePath);
        _Output.WriteLine("skipped: no native program at " + DesktopProcess.NativePath);
        return false;
    }

    [Fact]
    public void A_recorded_level_ends_in_the_same_save_in_both_builds_and_each_goes_on_from_the_others_save()
    {
        if (!HasNativeProgram())
        {
            return;
        }
        var script = Path.Combine(_Folder.DataPath, "level.txt");
        File.WriteAllText(script, GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(Level)), GameProbe.TitleReadyFrame(Prepare)));
        var frames = FramesOf(File.ReadAllText(script)) + 240;

        var runs = DesktopProcess.RunTogether([DesktopProcess.ExecutablePath, DesktopProcess.NativePath], program =>
        {
            var data = Path.Combine(_Folder.DataPath, Path.GetExtension(program) == ".dll" ? "ordinary" : "native");
            Prepare(data);
            var result = DesktopProcess.Run(Args(data, frames, "--script", script), executable: program);
            return (Data: data, Result: result);
        });
        foreach (var (data, result) in runs)
        {
            Assert.True(result.ExitCode == 0, data + ": " + result);
            Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
            Assert.Equal(Level + 1, ReadSave(data).LevelProgressionData.CurrentClassicLevel);
        }
        var ordinary = runs[0];
        var native = runs[1];
        Assert.Equal(SceneLines(ordinary.Result.StdOut), SceneLines(native.Result.StdOut));
        Assert.Equal(Stable(ReadSave(ordinary.Data)), Stable(ReadSave(native.Data)));
        // What the meta and analytics records hold (read and written by reflection, not by generated code).
        AssertSameLines(RecordFiles(ordinary.Data), RecordFiles(native.Data), "record files");
        AssertSameLines(AnalyticsCalls(ordinary.Data), AnalyticsCalls(native.Data), "analytics");

        // Each build launches on the folder the other played in: it reads that save (no fresh record, no backup)
        // and keeps the level won.
        var crossed = DesktopProcess.RunTogether([(native.Data, DesktopProcess.ExecutablePath), (ordinary.Data, DesktopProcess.NativePath)], pair =>
            (pair.Item1, DesktopProcess.Run(Args(pair.Item1, 120), executable: pair.Item2)));
        foreach (var (data, result) in crossed)
        {
            Assert.True(result.ExitCode == 0, data + ": " + result);
            Assert.Equal(Level + 1, ReadSave(data).LevelProgressionData.CurrentClassicLevel);
            var log = File.ReadAllText(Path.Combine(data, "log.txt"));
            Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
            Assert.DoesNotContain("backup", log, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void In_the_window_the_native_program_draws_the_title_as_the_ordinary_build_does()
    {
        if (!HasNativeProgram() || !DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        // An empty script puts both on the fixed frame clock, so frame 200 is the same moment of the title in both.
        var script = Path.Combine(_Folder.DataPath, "none.txt");
        File.WriteAllText(script, string.Empty);
        var shots = DesktopProcess.RunTogether([DesktopProcess.ExecutablePath, DesktopProcess.NativePath], program =>
        {
            var name = Path.GetExtension(program) == ".dll" ? "ordinary" : "native";
            var shot = Path.Combine(_Folder.DataPath, name + ".png");
            var result = DesktopProcess.Run(["--script", script, "--frames", "200", "--screenshot", shot, "--data-dir", Path.Combine(_Folder.DataPath, "window-" + name)], xvfb, executable: program);
            return WindowRunTests.LoadShot(result, shot, name).Image;
        });
        var (ordinary, native) = (shots[0], shots[1]);
        Assert.Equal((ordinary.Width, ordinary.Height), (native.Width, native.Height));
        var colours = new HashSet<int>();
        var apart = 0;
        for (var i = 0; i < ordinary.Rgba.Length; i += 4)
        {
            colours.Add(native.Rgba[i] << 16 | native.Rgba[i + 1] << 8 | native.Rgba[i + 2]);
            if (Math.Abs(ordinary.Rgba[i] - native.Rgba[i]) + Math.Abs(ordinary.Rgba[i + 1] - native.Rgba[i + 1]) + Math.Abs(ordinary.Rgba[i + 2] - native.Rgba[i + 2]) > 24)
            {
                apart++;
            }
        }
        // A drawn title (sky, hills, buttons, text), not an empty window; and the same picture, but for rounding.
        Assert.True(colours.Count > 100, $"the native program's window shows {colours.Count} colours");
        var pixels = ordinary.Width * ordinary.Height;
        Assert.True(apart <= pixels / 100, $"{apart} of {pixels} pixels differ between the two builds' titles");
    }

    /// <summary>Equal lists, or a failure that shows the first line where they part, whole.</summary>
    private static void AssertSameLines(List<string> ordinary, List<string> native, string what)
    {
        var at = 0;
        while (at < ordinary.Count && at < native.Count && ordinary[at] == native[at])
        {
            at++;
        }
        Assert.True(at == ordinary.Count && at == native.Count,
            $"{what} part at line {at} of {ordinary.Count} / {native.Count}:\nordinary: {(at < ordinary.Count ? ordinary[at] : "(end)")}\nnative:   {(at < native.Count ? native[at] : "(end)")}");
    }

    private static void Prepare(string folder) => WindowRunTests.WriteReturningPlayerAtLevel(folder, Level);

    private static string[] Args(string data, int frames, params string[] more) =>
        ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, .. more];

    /// <summary>The last frame a script acts on.</summary>
    private static int FramesOf(string script) => script.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(line => int.Parse(line.AsSpan(0, line.IndexOf(' ', StringComparison.Ordinal)), CultureInfo.InvariantCulture)).Max();

    private static List<string> SceneLines(string stdout) =>
        stdout.Split('\n').Where(l => l.StartsWith("scene-active", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(" ms ", StringComparison.Ordinal)]).ToList();

    private static SaveFile ReadSave(string data) =>
        PersistenceManager.DecryptString<SaveFile>(File.ReadAllText(GameLaunch.MainPathOf(data))) ?? throw new InvalidDataException("no save in " + data);

    /// <summary>
    /// The save as JSON without what depends on the wall clock: dates and times, and how many times it was written
    /// (a write the network's answers or a loaded machine's timing bring sooner or later).
    /// </summary>
    private static string Stable(SaveFile save)
    {
        var json = JsonNode.Parse(SaveJson.Serialize(save))!.AsObject();
        json.Remove(nameof(SaveFile.SaveGeneration));
        Strip(json);
        return json.ToJsonString();
    }

    private static void Strip(JsonNode node)
    {
        if (node is JsonObject o)
        {
            foreach (var key in o.Select(p => p.Key).ToList())
            {
                if (o[key] is JsonValue v && v.TryGetValue<string>(out var text) && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                {
                    o[key] = "(time)";
                }
                else if (o[key] is { } child)
                {
                    Strip(child);
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
            {
                if (child != null)
                {
                    Strip(child);
                }
            }
        }
    }

    /// <summary>The meta and analytics record files beside the save, by name and size.</summary>
    private static List<string> RecordFiles(string data) =>
        Directory.GetFiles(Path.Combine(data, PersistenceManager.PERSISTENT_DATA_FOLDER))
            .Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length}").Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// What each analytics network was told, in order: each line without its time of writing and without whether an
    /// ad had loaded yet (the stand-in ads load on the wall clock), and with the device's id, dates, times of day and
    /// measured seconds (which differ from run to run) replaced.
    /// </summary>
    private static List<string> AnalyticsCalls(string data) =>
        Directory.GetFiles(data, "*.jsonl").Order(StringComparer.Ordinal)
            .SelectMany(f => File.ReadAllLines(f).Select(line =>
            {
                var o = JsonNode.Parse(line)!.AsObject();
                o.Remove("time");
                if (o["parameters"] is JsonObject parameters)
                {
                    foreach (var key in new[] { "ad_ready", "ad_ready_source", "rv_ready", "rv_ready_source" })
                    {
                        parameters.Remove(key);
                    }
                }
                var text = System.Text.RegularExpressions.Regex.Replace(o.ToJsonString(), @"[0-9a-f]{32}|\d{4}-\d\d-\d\d|\d\d:\d\d:\d\d|\d+\.\d+", "#");
                return Path.GetFileName(f) + " " + text;
            }))
            .ToList();
}
