using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The dialogue between levels in the real window. A player on level 3 who has finished one level wearing Pebbles
/// wins it by its recorded play: the level-end screen comes up with Pebbles' first dialogue over it, and the play's
/// own next tap tells King Spiky's line at once. The same play runs in this process first to learn where the
/// bubbles, name plates, portrait and skip button are drawn; the executable's screenshot must show them there, over
/// the dimmed level end.
/// </summary>
public sealed class StoryWindowTests : IDisposable
{
    private const int Level = 3;

    /// <summary>Frames after the tap that tells the second line: its bubble has popped in.</summary>
    private const int SettleFrames = 30;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public StoryWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-story-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>A save on level 3 with one level won wearing Pebbles: winning it makes Pebbles' first dialogue due.</summary>
    internal static void Prepare(string folder) => WindowRunTests.WriteSaveAtLevel(folder, Level, record =>
        record.PassiveNarrativeProgressTracker.FinishedLevelsDataList.Add(
            new PassiveNarrativeFinishedLevelsData { SkinID = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID, LevelsFinished = 1 }));

    /// <summary>Level 3's recorded play, from the launch of a <see cref="Prepare"/>d folder.</summary>
    internal static string Script() => GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(Level)), GameProbe.TitleReadyFrame(Prepare));

    private static PassiveNarrativeUIController? Story => (PebblewingGameManager.GameScene as BaseSceneManager)?.PassiveNarrativeUI as PassiveNarrativeUIController;

    [Fact]
    public void In_the_window_a_won_level_shows_the_skins_dialogue_in_bubbles_over_the_level_end()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var script = Script();
        int frames;
        var points = new List<(Vector2 At, uint Rgb, string What)>();
        using (var probe = new GameProbe(script, Prepare))
        {
            Assert.True(probe.StepUntil(() => Story is { IsDialogueRunning: true }, 60 * 60), "no dialogue came after the level");
            var story = Story!;
            Assert.True(story.PlayerSpeech!.SceneObject.ActiveSelf);
            Assert.False(story.NonPlayerSpeech!.SceneObject.ActiveSelf, "both lines at once before any tap");
            // The recorded play's next tap lands on the dialogue: it tells the other line at once.
            Assert.True(probe.StepUntil(() => story.NonPlayerSpeech.SceneObject.ActiveSelf, 60 * 3), "the play's tap did not tell the next line");
            Assert.True(story.IsDialogueRunning);
            probe.Step(SettleFrames);
            Assert.True(story.IsDialogueRunning && story.SkipDialogueButton!.SceneObject.ActiveInHierarchy);
            Assert.Equal(GameState.Win, probe.State);
            frames = probe.Frames;
            _Output.WriteLine($"dialogue shot at frame {frames}: '{story.PlayerDialogue!.Text}' / '{story.NonPlayerDialogue!.Text}'");

            foreach (var (bubble, what) in new[] { (story.PlayerSpeech, "player"), (story.NonPlayerSpeech, "king") })
            {
                var face = Part(bubble.SceneObject, "Bubble").GetScreenRect();
                // The bubble's white face along its lower edge, under the line's text.
                points.Add((new Vector2(face.Center.X, face.Y + (face.Height * 0.93f)), StoryArt.FaceColor, what + " bubble"));
                points.Add((new Vector2(face.Center.X + (face.Width * 0.2f), face.Y + (face.Height * 0.93f)), StoryArt.FaceColor, what + " bubble"));
            }
            var playerPlate = story.PlayerNamePlate!.GetScreenRect();
            points.Add((new Vector2(playerPlate.X + (playerPlate.Width * 0.08f), playerPlate.Center.Y), 0xF29A2E, "Pebbles' name plate"));
            var kingPlate = story.NonPlayerNamePlate!.GetScreenRect();
            points.Add((new Vector2(kingPlate.Right - (kingPlate.Width * 0.08f), kingPlate.Center.Y), 0x8E5BD9, "King Spiky's name plate"));
            var portrait = story.PlayerPortrait!.GetScreenRect();
            points.Add((new Vector2(portrait.X + (portrait.Width * 31f / 64f), portrait.Y + (portrait.Height * 31f / 64f)), GameArt.BirdBodyColor, "Pebbles' portrait"));
            var skip = story.SkipDialogueButton.GetScreenRect();
            points.Add((new Vector2(skip.X + 8f, skip.Center.Y), UiPalette.Stone, "skip button"));
            // The level end's card under the dim layer, beside its next button.
            var levelEnd = (LevelEndUIController)PebblewingGameManager.GameScene!.LevelEndUIController!;
            Assert.True(levelEnd.SceneObject.ActiveInHierarchy, "the level end is not under the dialogue");
            var next = levelEnd.NextButton!.GetScreenRect();
            points.Add((new Vector2(next.X - 14f, next.Center.Y), Dimmed(UiPalette.Cream), "the dimmed level-end card"));
        }

        var scriptPath = Path.Combine(_Temp, "story.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(_Temp, "data");
        Directory.CreateDirectory(data);
        Prepare(data);
        var shot = Path.Combine(_Temp, "story.png");
        var result = DesktopProcess.Run(
            ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data], xvfb);
        var (image, box) = WindowRunTests.LoadShot(result, shot, "story");
        WindowRunTests.AssertColours(image, box, points, "story");
    }

    private static UiElement Part(Pebblewing.Engine.SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name && child.GetComponent<UiElement>() is { } element)
            {
                return element;
            }
        }
        throw new InvalidOperationException("no " + name + " in " + root.Name);
    }

    // A colour under the dialogue's dim layer.
    private static uint Dimmed(uint rgb)
    {
        var under = Color32.FromHex(rgb);
        var shade = Color32.FromHex(UiPalette.Shade);
        const float a = 150f / 255f;
        static uint Mix(byte below, byte over) => (uint)MathF.Round((below * (1f - a)) + (over * a));
        return (Mix(under.R, shade.R) << 16) | (Mix(under.G, shade.G) << 8) | Mix(under.B, shade.B);
    }
}
