using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>One sprite drawn in a frame: its name and its rectangle in logical screen pixels (y down).</summary>
internal readonly record struct DrawnSprite(string Name, RectF Rect)
{
    /// <summary>The logical point at a fraction of the sprite's own pixels (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 At(float fx, float fy) => new(Rect.X + (Rect.Width * fx), Rect.Y + (Rect.Height * fy));
}

/// <summary>
/// The game as the desktop runs it, in this process: booted headless from its first frame on the fixed frame clock
/// with an input script polled from that first frame, as `--script` does, so frame N here is frame N of the
/// executable. Frames are stepped one by one and the sprites of the last frame's draw list can be read back.
/// </summary>
internal sealed class GameProbe : IDisposable
{
    /// <param name="dataPath">A data folder prepared before the launch (what the host reads as it starts, such as the
    /// preferences, is there from the start); none runs in a new one.</param>
    public GameProbe(string scriptText, Action<string>? prepareDataFolder = null, string? dataPath = null)
    {
        Script = ScriptedInputSource.Parse(scriptText);
        Harness = new GameHarness(debugBuild: false, input: Script, dataPath: dataPath);
        try
        {
            prepareDataFolder?.Invoke(Harness.DataPath);
            Harness.Boot();
        }
        catch
        {
            Harness.Dispose();
            throw;
        }
    }

    public GameHarness Harness { get; }

    public ScriptedInputSource Script { get; }

    /// <summary>Frames played since the boot (the executable's `--frames` count).</summary>
    public int Frames { get; private set; }

    public PlayerController Bird => PebblewingGameManager.Player!;

    /// <summary>True once the bird is there and <paramref name="test"/> holds for it.</summary>
    public static bool BirdIs(Func<PlayerController, bool> test) => PebblewingGameManager.Player is { } bird && test(bird);

    public GameState State => GameStateManager.CurrentGameState;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Harness.Host.Frame();
            Frames++;
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>
    /// The sprites named <paramref name="name"/> in the last frame's draw list, in drawing order, with its poses
    /// (the sprites named <paramref name="name"/> followed by a dot: "bird" finds the running bird too).
    /// </summary>
    public List<DrawnSprite> Sprites(string name)
    {
        var atlas = Graphics.Atlas ?? throw new InvalidOperationException("no atlas");
        var sprite = atlas.Get(name) ?? throw new InvalidOperationException("no sprite " + name);
        var regions = new HashSet<PixelRect> { sprite.Region };
        foreach (var pose in atlas.Sprites)
        {
            if (pose.Name.StartsWith(name + ".", StringComparison.Ordinal))
            {
                regions.Add(pose.Region);
            }
        }
        var list = Harness.Host.LastDrawList;
        var found = new List<DrawnSprite>();
        for (var i = 0; i < list.Count; i++)
        {
            ref var command = ref list[i];
            if (command.Kind == DrawKind.Sprite && regions.Contains(command.Source))
            {
                // The command's position is its pivot on the screen; the drawn rectangle starts one origin before it.
                var topLeft = command.Position - command.Origin;
                found.Add(new DrawnSprite(name, new RectF(topLeft.X, topLeft.Y, command.Size.X, command.Size.Y)));
            }
        }
        return found;
    }

    public void Dispose() => Harness.Dispose();

    /// <summary>A relative script (frame 0 = <paramref name="offset"/>) as absolute lines.</summary>
    public static string Shift(string relativeScript, int offset, int? before = null)
    {
        var text = new StringBuilder();
        foreach (var raw in relativeScript.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var frame = int.Parse(line.AsSpan(0, space), CultureInfo.InvariantCulture);
            if (before is { } cut && frame >= cut)
            {
                continue;
            }
            text.Append((frame + offset).ToString(CultureInfo.InvariantCulture)).Append(line.AsSpan(space)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The poll index at which the game's title first takes taps, booted as the desktop boots.</summary>
    public static int TitleReadyFrame(Action<string>? prepareDataFolder = null)
    {
        using var probe = new GameProbe(string.Empty, prepareDataFolder);
        if (!probe.StepUntil(IsTitleReady, HubGame.BootFrames))
        {
            throw new InvalidOperationException("the title never took taps");
        }
        return probe.Frames;
    }

    /// <summary>
    /// What a player does on a title that greets them with popups (a new skin unlocked by the last run, a
    /// returning-player gift): closes them before tapping start. The title's chain puts them up within a few frames.
    /// </summary>
    public static void CloseTitlePopups(GameHarness harness)
    {
        ArgumentNullException.ThrowIfNull(harness);
        harness.Step(5);
        Pebblewing.Framework.PopupManager.CloseAllShownPopups();
        Assert.True(harness.RunUntil(() => !Pebblewing.Framework.PopupLayer.IsBlockingInput, 120), "the title's popups never closed");
    }

    public static bool IsTitleReady() =>
        Scenes.ActiveScene?.Name == PebblewingGame.GameScene
        && PebblewingGameManager.GameScene is GameSceneManager { TitleScreenUIController: Pebblewing.Screens.TitleUIController { IsInteractable: true, IsShowAnimationDone: true } } scene
        && GameSceneLevel.Of(scene) is { LevelGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;
}
