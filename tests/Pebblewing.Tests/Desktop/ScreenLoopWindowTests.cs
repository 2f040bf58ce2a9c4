/*
 * Checks that the desktop executable, given the input of a play recorded headless, draws the same
 * screens as the recording did. The nested test classes hold the facts and call one scenario
 * method each on the base class, which records a play, hands it to RunWindow and compares the
 * saved pictures in AssertShots. A replay carries only input and a seed, so recording and window
 * must start from equal saved data; the scenarios therefore prepare a separate, matching data
 * folder for each side. Two rectangles measured while recording are kept in fields for pixel
 * checks made after the window has closed.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The loop a player plays, in the real window under Xvfb with scripted input. Each play is first made headless
/// from the first frame on (the start tap, no finger until the bird dies, the revive, the bot's play to the level
/// end, the next button, the next level's start; or the settings and the language chooser), written down as an input
/// script and replayed by the executable, which saves a screenshot at each screen (--screenshot-at). Where the
/// headless frame drew a flat, opaque panel or button with nothing over it, the screenshot must show that colour.
/// The plays run in classes of their own (below), side by side.
/// </summary>
public abstract class ScreenLoopWindowTests : IDisposable
{
    /// <summary>
    /// Used on both sides: set on GameRandom.Source before a recording boots, and passed to the
    /// executable as --seed. If the two differed, the same taps could meet a different level.
    /// </summary>
    private const int Seed = 5;
    /// <summary>
    /// 5400 frames, which is 90 seconds at the 60 frames a second the waits below count with.
    /// StepUntil fails at this limit, while the bot loops just stop and leave the caller to judge
    /// the state.
    /// </summary>
    private const int MaxFrames = 60 * 90;
    /// <summary>
    /// Largest difference allowed in one colour channel: 200 against 212 still matches, 200 against
    /// 213 does not. Red, green and blue are compared separately, so one channel out of range is
    /// enough to fail.
    /// </summary>
    private const int ColourTolerance = 12;

    private readonly ITestOutputHelper _Output;
    /// <summary>
    /// The root of the scripts, screenshots and data folders of one test. xUnit builds a new
    /// instance for each test, and the GUID keeps tests that run at the same time out of each
    /// other's folders.
    /// </summary>
    private readonly string _Temp;

    /// <summary>Where the title's coin counter stands (read in the daily recording).</summary>
    private RectF _CounterRect;

    /// <summary>Where the title's level line is drawn (read in the second launch's recording).</summary>
    private RectF _TitleTextRect;

    /// <summary>
    /// Private, so that only the classes nested in this one can derive from it.
    /// </summary>
    private ScreenLoopWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-loop-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    /// <summary>
    /// An IOException while deleting is swallowed, so a file still held open leaves a folder behind
    /// but does not turn a finished test into a failure.
    /// </summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A screen to photograph: after which frame, and the points that must show a colour then.</summary>
    private sealed record Shot(string Name, int Frame, List<(Vector2 At, uint Rgb, string What)> Points);

    /// <summary>A recorded play: its input script, its moments and how many frames it runs.</summary>
    private sealed record Play(string Script, List<Shot> Shots, int Frames);

    /// <summary>
    /// The facts sit in nested classes because xUnit runs separate classes in parallel but the
    /// tests of one class in turn. A fact placed on the base class would be inherited and run again
    /// in every derived class.
    /// </summary>
    public sealed class Loop(ITestOutputHelper output) : ScreenLoopWindowTests(output)
    {
        [Fact]
        public void In_the_window_title_death_game_over_revive_win_level_end_and_the_next_level_s_intro_show_in_turn() => LoopInTurn();
    }

    public sealed class Settings(ITestOutputHelper output) : ScreenLoopWindowTests(output)
    {
        [Fact]
        public void In_the_window_music_switched_off_stays_off_after_a_restart_and_a_new_language_rewrites_the_title() => SettingsAcrossLaunches();
    }

    /// <summary>
    /// Two facts share this class, so they run one after the other, each on its own instance with
    /// its own temp folder and rectangles.
    /// </summary>
    public sealed class DailyTitle(ITestOutputHelper output) : ScreenLoopWindowTests(output)
    {
        [Fact]
        public void In_the_window_the_title_shows_the_coin_counter_and_the_daily_button_and_the_button_opens_the_daily_challenge() => DailyButtonAndPopup();

        [Fact]
        public void In_the_window_a_returning_players_second_session_offers_the_login_gifts_and_an_opened_one_shows_its_coins() => LoginGifts();
    }

    public sealed class DailyRun(ITestOutputHelper output) : ScreenLoopWindowTests(output)
    {
        [Fact]
        public void In_the_window_a_daily_challenge_started_from_the_title_button_flies_its_keys_to_the_counter_and_into_the_cage() => DailyChallengeKeys();
    }

    // Each pool in a class of its own: the two plays are the longest of all and run side by side.
    public sealed class SlotMachine(ITestOutputHelper output) : ScreenLoopWindowTests(output)
    {
        [Fact]
        public void In_the_window_the_slot_machine_after_a_flagged_level_spins() => SlotMachineAfterAFlaggedLevel(emptyPool: false);
    }

    public sealed class EmptySlotMachine(ITestOutputHelper output) : ScreenLoopWindowTests(output)
    {
        [Fact]
        public void In_the_window_the_slot_machine_after_a_flagged_level_with_an_empty_prize_pool_shows_itself_disabled() => SlotMachineAfterAFlaggedLevel(emptyPool: true);
    }

    /// <summary>
    /// Records the full loop with one bot style after another until a style wins, then replays only
    /// the winning recording in the window.
    /// </summary>
    private void LoopInTurn()
    {
        // Without a way to open windows the test returns here and counts as passed. The xvfb
        // answer is passed on to DesktopProcess.Run through RunWindow.
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        Play? play = null;
        // RecordLoop returns null when a style does not win, which moves on to the next style. A
        // broken step inside the recording asserts instead and ends the test at once.
        for (var style = 0; style < LevelBot.Styles.Length && play == null; style++)
        {
            play = RecordLoop(LevelBot.Styles[style]);
        }
        Assert.True(play != null, "no bot style won the level after the revive");

        // This folder has not been used before, so the window starts without a save, as the
        // recording did in its own new folder.
        var shots = RunWindow(play, Path.Combine(_Temp, "loop-data"), "loop", xvfb);
        AssertShots(play, shots);
    }

    /// <summary>
    /// Needs two launches on one data folder, because the point is what the second process reads
    /// back from the first. The recordings use one folder for both launches and the window runs
    /// another.
    /// </summary>
    private void SettingsAcrossLaunches()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var recordData = Path.Combine(_Temp, "settings-record");
        // The order matters: the first recording switches music off and saves it, and the second
        // asserts that it finds it off in the same folder.
        var first = RecordSettings(recordData, firstLaunch: true);
        var second = RecordSettings(recordData, firstLaunch: false);

        // Kept apart from the recording folder, which by now holds music off and the new language.
        // A window started on that one would not show the first launch's screens.
        var windowData = Path.Combine(_Temp, "settings-window");
        var firstShots = RunWindow(first, windowData, "first", xvfb);
        AssertShots(first, firstShots);
        var secondShots = RunWindow(second, windowData, "second", xvfb);
        AssertShots(second, secondShots);

        // The switch is drawn differently when the second process opens the settings: off, as it was left.
        var reopened = PngImage.Load(secondShots["settings"]);
        var onShot = first.Shots.Single(s => s.Name == "settings");
        // These points carry the colours of the switch while it was on, as recorded in the first
        // launch before it was tapped.
        var music = onShot.Points.Where(p => p.What == "music switch").ToList();
        Assert.NotEmpty(music);
        // One differing point is enough, because parts of the switch may have the same colour in
        // both positions.
        Assert.Contains(music, p => !IsNear(Pixel(reopened, p.At), p.Rgb));

        // The title's texts in the new language: the pixels of the title's level line differ from before.
        var before = PngImage.Load(secondShots["title"]);
        var after = PngImage.Load(secondShots["title in the new language"]);
        var rect = _TitleTextRect;
        var changed = 0;
        // Samples every second logical unit in both directions over the level line's rectangle,
        // and counts the places where the two screenshots differ by more than the tolerance.
        for (var y = rect.Y; y < rect.Bottom; y += 2f)
        {
            for (var x = rect.X; x < rect.Right; x += 2f)
            {
                if (!IsNear(Pixel(before, new Vector2(x, y)), Pixel(after, new Vector2(x, y))))
                {
                    changed++;
                }
            }
        }
        // The threshold of 20 keeps a few stray pixels from passing as a rewritten text.
        Assert.True(changed > 20, $"only {changed} pixels of the title's text changed with the language");
    }

    private void DailyButtonAndPopup()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var play = RecordDaily(Path.Combine(_Temp, "daily-record"));
        var data = Path.Combine(_Temp, "daily-data");
        Directory.CreateDirectory(data);
        // Writes the same save that RecordDaily wrote into its own folder, so that the window
        // opens on the title the script was recorded on.
        WindowRunTests.WriteSaveAtLevel(data, DailyLevel);
        var shots = RunWindow(play, data, "daily", xvfb);
        AssertShots(play, shots);
        // The coin counter's dark, half see-through plate over the pale sky, with the balance on it.
        var title = PngImage.Load(shots["daily title"]);
        var plate = new List<(byte R, byte G, byte B)>();
        // Samples a grid in the left part of the counter, from 5% to about 30% of its width. The
        // mean is taken because the sky shines through the plate and no single exact colour can be
        // expected.
        for (var fy = 0.15f; fy < 0.9f; fy += 0.15f)
        {
            for (var fx = 0.05f; fx < 0.3f; fx += 0.05f)
            {
                plate.Add(Pixel(title, new Vector2(_CounterRect.X + (_CounterRect.Width * fx), _CounterRect.Y + (_CounterRect.Height * fy))));
            }
        }
        var shade = plate.Average(p => (p.R + p.G + p.B) / 3.0);
        // The mean of all three channels over the grid must stay below 110 of 255. A pale sky
        // without the plate would lie above that.
        Assert.True(shade < 110, $"the coin counter's plate is not drawn at {_CounterRect}: mean {shade:F0}");
        DesktopProcess.KeepScreenshot(shots["daily title"], "daily-title.png");
        DesktopProcess.KeepScreenshot(shots["daily challenge popup"], "daily-popup.png");
    }

    private void LoginGifts()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        // The first session is prepared twice, once per folder. Recording is itself a launch that
        // opens a gift, so its folder can't serve the window as a second session.
        var play = RecordLoginBonus(PrepareSecondSession("login-record"));
        var shots = RunWindow(play, PrepareSecondSession("login-data"), "login", xvfb);
        AssertShots(play, shots);
        DesktopProcess.KeepScreenshot(shots["login gifts"], "login-gifts.png");
        DesktopProcess.KeepScreenshot(shots["login gift opened"], "login-opened.png");
    }

    private void DailyChallengeKeys()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        Play? play = null;
        // Tries the press rhythms in order until one takes enough keys. Every attempt gets a newly
        // prepared folder, so a failed run leaves nothing behind for the next.
        for (var rhythm = 0; rhythm < _Rhythms.Length && play == null; rhythm++)
        {
            play = RecordDailyRun(PrepareDailyRun("daily-run-record-" + rhythm), _Rhythms[rhythm]);
        }
        Assert.True(play != null, "no rhythm of presses took the keys the challenge needs");
        // Prepared like the recording's folder, with the same level and the same 48 keys, so the
        // cage again needs two more.
        var shots = RunWindow(play, PrepareDailyRun("daily-run-data"), "daily-run", xvfb);
        AssertShots(play, shots);
        DesktopProcess.KeepScreenshot(shots["daily run key flying"], "daily-run-keys.png");
        DesktopProcess.KeepScreenshot(shots["daily cage"], "daily-cage.png");
    }

    /// <summary>
    /// One scenario for both prize pools. The flag changes the cached configuration, the last step
    /// of the recording and the file names.
    /// </summary>
    private void SlotMachineAfterAFlaggedLevel(bool emptyPool)
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var name = emptyPool ? "slots-empty" : "slots";
        Play? play = null;
        for (var style = 0; style < LevelBot.Styles.Length && play == null; style++)
        {
            // The style number is part of the folder name, so a style that lost does not pass its
            // changed save to the next one.
            play = RecordSlotMachine(PrepareSlotMachine(name + "-record-" + style, emptyPool), LevelBot.Styles[style], emptyPool);
        }
        Assert.True(play != null, "no bot style won the flagged level");
        var shots = RunWindow(play, PrepareSlotMachine(name + "-data", emptyPool), name, xvfb);
        AssertShots(play, shots);
        // The recording ends with its only shot, named differently for the two pools, so the last
        // entry gives the name to look up.
        var shot = play.Shots[^1].Name;
        DesktopProcess.KeepScreenshot(shots[shot], emptyPool ? "slot-machine-empty.png" : "slot-machine-spin.png");
    }

    /// <summary>
    /// A returning player on the first level flagged for the slot machine, with a cached configuration that switches
    /// the machine on (and, for an empty pool, switches every prize off).
    /// </summary>
    private string PrepareSlotMachine(string name, bool emptyPool)
    {
        var data = Path.Combine(_Temp, name);
        Directory.CreateDirectory(data);
        WindowRunTests.WriteReturningPlayerAtLevel(data, SlotMachineLevel);
        // Starts from the default configuration's whole feature list and changes one entry, so the
        // other features keep their default switches in the cached reply.
        var defaults = System.Text.Json.Nodes.JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!;
        var features = defaults["EnableFeatures"]!.AsObject();
        features["SlotMachine"] = true;
        // The list is written out and parsed again because a JsonNode can have only one parent.
        // Adding the node that still belongs to the defaults would throw.
        var reply = new System.Text.Json.Nodes.JsonObject { ["EnableFeatures"] = System.Text.Json.Nodes.JsonNode.Parse(features.ToJsonString()) };
        if (emptyPool)
        {
            var rows = new System.Text.Json.Nodes.JsonArray();
            // Writes a row for each default reward with IsEnabled false. The pool is emptied by
            // switching prizes off by their IDs, not by sending an empty list.
            foreach (var reward in Pebblewing.Meta.SlotMachineRewardBucket.CreateDefault().Rewards)
            {
                rows.Add(new System.Text.Json.Nodes.JsonObject { ["SlotsRewardID"] = reward.SlotsRewardID, ["IsEnabled"] = false, ["Probability"] = 1, ["BucketInstance"] = 1, ["SlotsRowAppearanceInstance"] = 1 });
            }
            reply["SlotsRewardConfig"] = rows;
        }
        // Only the file name is taken from the game's cache path; the file itself goes into this
        // test's data folder.
        File.WriteAllText(Path.Combine(data, Path.GetFileName(Paths.ConfigCachePath)), reply.ToJsonString());
        // The cache is read only on a launch of the version that wrote it.
        var prefs = new Pebblewing.Engine.Storage.PrefsStore();
        prefs.Load(Path.Combine(data, Pebblewing.Engine.Storage.PrefsStore.FileName));
        prefs.SetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY, PebblewingGame.ApplicationVersion);
        prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, PebblewingGame.ApplicationVersion);
        prefs.Save();
        return data;
    }

    /// <summary>The first campaign level the shipped configuration flags for the slot machine.</summary>
    private const int SlotMachineLevel = 6;

    // The flagged level won by the bot, its level end's next button, then the slot machine: mid-spin after a tap on
    // its spin button, or (with an empty pool) as it shows itself disabled. Null when the bot does not win.
    private Play? RecordSlotMachine(string data, BotStyle style, bool emptyPool)
    {
        // The recorder drives the game through this input object and notes what it does, so the
        // headless game and the script see the same touches.
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: data);
        var recorder = new ScriptRecorder(input);
        // Set before Boot, so that random choices made while the game starts already come from the
        // seeded source.
        GameRandom.Source = new SystemRandomSource(Seed);
        harness.Boot();
        var shots = new List<Shot>();
        StepUntil(recorder, GameProbe.IsTitleReady, "the title taking taps");
        // Settle runs only once no popup is shown, because && stops at a false left side. The wait
        // then ends after its extra frames, which are recorded like any others.
        StepUntil(recorder, () => PopupManager.PopupNamesCurrentlyShown.Count == 0 && Settle(recorder), "the title's popups done");
        // Fails early if the prepared cache was not accepted. Otherwise the recording would only
        // run out of frames later, waiting for a machine that does not come.
        Assert.True(Pebblewing.Meta.SlotMachineManager.IsSwitchedOn, "the cached configuration did not switch the slot machine on");
        Assert.Equal(SlotMachineLevel, CurrentLevelTracker.CurrentLevel);
        recorder.Tap(Title().StartButton!.GetScreenRect().Center);
        var sight = new LevelSight();
        BotPlaysTheRun(recorder, style, sight);
        if (GameStateManager.CurrentGameState != GameState.Win)
        {
            _Output.WriteLine($"style {style}: no win of level {SlotMachineLevel} ({GameStateManager.CurrentGameState} at frame {recorder.Frame})");
            // Null means only that this style did not win, and the caller tries the next one.
            return null;
        }
        var levelEnd = (LevelEndUIController)Scene().LevelEndUIController!;
        // The next button must be active and usable and the progress animation finished, so that
        // the tap does not fall into the level end's own movement.
        StepUntil(recorder, () => levelEnd.SceneObject.ActiveSelf && levelEnd.NextButton!.Interactable && !levelEnd.IsAnimatingProgression, "the level end taking taps");
        recorder.Tap(levelEnd.NextButton!.GetScreenRect().Center);
        Pebblewing.Meta.SlotMachinePopupController? machine = null;
        // The condition also stores the popup it finds, so machine is set once the wait ends. The
        // pattern is false while the popup is still null, so early frames just keep waiting.
        StepUntil(recorder, () => (machine = Pebblewing.Meta.SlotMachineManager.Popup) is { SpinButton.SceneObject.ActiveInHierarchy: true, Popup.IsShowing: true } && Settle(recorder),
            "the slot machine after the flagged level");
        if (emptyPool)
        {
            // With an empty pool the play ends without a spin: the state and the button's text are
            // checked here, and the picture shows the button in its disabled colour.
            Assert.Equal(Pebblewing.Meta.SlotMachineState.Disabled, Pebblewing.Meta.SlotMachineManager.SlotMachineState);
            Assert.Equal(LocalisationManager.Localise(Pebblewing.Meta.SlotMachinePopupController.SPIN_BUTTON_DISABLED_STRING_KEY), machine!.SpinButtonText!.Text);
            shots.Add(TakeShot(harness, recorder, "slot machine empty pool", ("spin button", machine.SpinButton!), ("close button", machine.CloseButton!)));
            // Two frames are added so that the run goes past the frame of the last screenshot.
            return new Play(recorder.Text, shots, recorder.Frame + 2);
        }
        recorder.Tap(machine!.SpinButton!.GetScreenRect().Center);
        Assert.True(machine.IsSlotsSpinning, "the spin did not start");
        // Half a second at 60 frames a second. The check after the loop makes sure that the reels
        // are still turning when the picture is taken.
        for (var i = 0; i < 30; i++)
        {
            recorder.Step();
        }
        Assert.True(machine.IsSlotsSpinning, "the reels stopped before the photograph");
        shots.Add(TakeShot(harness, recorder, "slot machine mid-spin", ("spin button", machine.SpinButton)));
        return new Play(recorder.Text, shots, recorder.Frame + 2);
    }

    /// <summary>Keys the ladder holds when the daily run begins: two short of its first requirement.</summary>
    private const int DailyRunKeysOwned = 48;

    /// <summary>
    /// Builds a folder with a save at the daily level and 48 keys. It is called for each attempt
    /// and once more for the window, so they all begin alike.
    /// </summary>
    private string PrepareDailyRun(string name)
    {
        var data = Path.Combine(_Temp, name);
        Directory.CreateDirectory(data);
        WindowRunTests.WriteSaveAtLevel(data, DailyLevel, save => save.BuddyRescueProgressionData.TotalKeysCollected = DailyRunKeysOwned);
        return data;
    }

    // The title's daily button, the popup's play (through the video), the challenge's start, then the bot until a
    // key taken flies to the counter, and on past the requirement to the level end, where the missing keys fly into
    // the cage. Null when the bird dies before the keys are taken.
    // Frames between presses and frames each press is held: steady rhythms that climb the endless pieces.
    private static readonly (int Period, int Hold)[] _Rhythms = [(60, 20), (45, 15), (30, 10), (50, 25), (70, 30), (40, 20), (36, 12), (80, 40)];

    /// <summary>
    /// Plays the daily challenge with a fixed press rhythm. It returns null when the bird dies
    /// before the objective is met or the frames run out, and asserts on anything else that goes
    /// wrong.
    /// </summary>
    private Play? RecordDailyRun(string data, (int Period, int Hold) rhythm)
    {
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: data);
        var recorder = new ScriptRecorder(input);
        GameRandom.Source = new SystemRandomSource(Seed);
        var keys = BuddyKeyRules.Current;
        // Replaces the key rules before Boot with a copy that keeps the game type and mission test
        // but draws from a seeded Random, so key choices repeat from one recording to the next.
        GameServices.Current!.Provide(new BuddyKeyRules(keys.GameType, keys.IsKeyMission, new Random(Seed)));
        harness.Boot();
        var shots = new List<Shot>();
        StepUntil(recorder, GameProbe.IsTitleReady, "the title taking taps");
        StepUntil(recorder, () => PopupManager.PopupNamesCurrentlyShown.Count == 0 && Settle(recorder), "the title's popups done");
        recorder.Tap(Pebblewing.Meta.TitleDailyPanels.Current!.DailyChallengeButton!.GetScreenRect().Center);
        var popup = PopupManager.CachedPopup(PopupName.DAILY_CHALLENGE)!;
        StepUntil(recorder, () => popup.IsShowing && Settle(recorder), "the daily challenge popup");
        recorder.Tap(popup.GetComponent<Pebblewing.Meta.DailyChallengePopupController>()!.PlayButton!.GetScreenRect().Center);
        StepUntil(recorder, Pebblewing.Tests.Levels.Challenge.ChallengeGame.IsChallengeTitleReady, "the challenge's title after the video");
        Assert.Equal(GameType.DailyChallenge, PebblewingGameManager.GameType);
        var scene = (EndlessSceneManager)PebblewingGameManager.GameScene!;
        // The challenge has a title of its own, and popups may cover its start button, so the wait
        // for a clear screen is needed a second time.
        StepUntil(recorder, () => PopupManager.PopupNamesCurrentlyShown.Count == 0 && Settle(recorder), "the challenge's title free");
        recorder.Tap(((TitleUIController)scene.TitleScreenUIController!).StartButton!.GetScreenRect().Center);
        // The message lists the popups shown and whether the video panel is still up, since either
        // could have taken the tap meant for the start button.
        Assert.True(GameStateManager.CurrentGameState == GameState.InGame, "the run did not start: " + string.Join(",", PopupManager.PopupNamesCurrentlyShown)
            + " video " + (Pebblewing.Platform.DesktopAdService.Instance.Panel?.SceneObject.ActiveInHierarchy ?? false) + " frame " + recorder.Frame);

        var flights = SceneObject.Find("FlyingKeys")!.GetComponent<AnimatedBuddyRescueKeyManagerComponent>()!;
        var counter = SceneObject.Find(Pebblewing.Meta.DailyRunKeys.CounterName)!.Parent!.GetComponent<Pebblewing.Meta.DailyRunKeys>()!;
        var cage = scene.LevelEndCage!;
        var started = recorder.Frame;
        var flightFrames = 0;
        var tookFlyingShot = false;
        // Each pass first examines the frame just drawn, then sets the finger for the next one and
        // steps. Shots therefore belong to the frame number that the recorder holds at that
        // moment.
        while (recorder.Frame < MaxFrames)
        {
            // Only a death before the objective is met ends the attempt. Once it is met, the loop
            // goes on, because the level end with its cage still has to come.
            if (GameStateManager.CurrentGameState == GameState.Death && !scene.ObjectiveMet)
            {
                _Output.WriteLine($"rhythm {rhythm}: the bird died with {counter.KeysLanded} keys taken (frame {recorder.Frame})");
                return null;
            }
            // Counts frames in a row with a key in flight and returns to zero when none is, so the
            // shot below is taken in the fifth such frame.
            flightFrames = flights.KeysInFlight > 0 ? flightFrames + 1 : 0;
            if (!tookFlyingShot && flightFrames == 5)
            {
                // A few frames into its flight: the key is well away from where it lay and from the counter.
                // (The key's art has no flat part to compare in the window: its picture is looked at, not measured.)
                var key = FlyingKeyImage(flights).GetComponent<UiElement>()!.GetScreenRect();
                var icon = counter.Icon!.GetScreenRect();
                Assert.True(key.X >= 0f && key.Right <= Program.LogicalWidth && key.Y >= 0f && key.Bottom <= Program.LogicalHeight, "the flying key is off the screen at " + key);
                // The key's centre must be more than one icon width from the counter's centre, so
                // that the picture shows a flight and not an arrival.
                Assert.True(Vector2.Distance(key.Center, icon.Center) > icon.Width, "the flying key is already at the counter");
                shots.Add(TakeShot(harness, recorder, "daily run key flying"));
                tookFlyingShot = true;
            }
            // True when both missing keys have been launched and at least one has not landed yet:
            // 50 needed less 48 owned makes 2.
            if (cage.KeysLaunched > cage.KeysLanded && cage.KeysLaunched == 2)
            {
                // This is an assertion and not a null result: reaching the cage without the
                // earlier shot would be a failure that another rhythm should not hide.
                Assert.True(tookFlyingShot, "the level end came without a key flying to the counter");
                var shot = TakeShot(harness, recorder, "daily cage");
                var camera = RenderCameraComponent.MainCamera!;
                // Floor and roof are objects in the world, not UI elements, so TakeShot can't
                // measure them. Their positions are projected through the main camera and the
                // points added by hand, still from the same drawn frame.
                foreach (var name in new[] { "CageFloor", "CageRoof" })
                {
                    var part = cage.SceneObject.Children.Single(c => c.Name == name);
                    var at = camera.WorldToScreen(part.Transform.Position);
                    var rgb = DrawnColours.TopmostFlatColour(harness.Host.LastDrawList, at);
                    Assert.True(rgb != null, $"the cage's {name} is not drawn on top at {at}");
                    shot.Points.Add((at, rgb!.Value, "cage " + name));
                }
                shots.Add(shot);
                return new Play(recorder.Text, shots, recorder.Frame + 2);
            }
            if (GameStateManager.CurrentGameState == GameState.InGame)
            {
                // Counts from the start of the run. With a rhythm of (60, 20) the finger is down
                // in frames 0 to 19, up in 20 to 59 and down again at 60.
                recorder.Hold((recorder.Frame - started) % rhythm.Period < rhythm.Hold, LevelBot.PlayPoint);
            }
            else
            {
                recorder.Release();
            }
            recorder.Step();
        }
        _Output.WriteLine($"rhythm {rhythm}: no cage animation by frame {recorder.Frame} ({counter.KeysLanded} keys taken)");
        return null;
    }

    /// <summary>
    /// Returns the first pooled copy that is animating. The caller asks only while KeysInFlight is
    /// above zero; with no animating copy it throws.
    /// </summary>
    private static SceneObject FlyingKeyImage(AnimatedBuddyRescueKeyManagerComponent flights)
    {
        foreach (var copy in flights.Pool!.ObjectTotality)
        {
            if (copy.ReferencedComponent is AnimatedPoolableController { IsAnimating: true } key)
            {
                return key.SceneObject;
            }
        }
        throw new InvalidOperationException("no key in flight");
    }

    /// <summary>A data folder past the login gift's level whose first session has been played: the next launch is the second.</summary>
    private string PrepareSecondSession(string name)
    {
        var data = Path.Combine(_Temp, name);
        Directory.CreateDirectory(data);
        WindowRunTests.WriteSaveAtLevel(data, LoginLevel);
        // Plays the first session for real, up to the title. The harness is disposed when this
        // method returns, so its game has ended before the caller starts the second session on the
        // folder.
        using var first = new GameHarness(debugBuild: false, input: new HubInput(), dataPath: data);
        first.Boot();
        Assert.True(first.RunUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the first session's title");
        // If the gift were already on offer here, the second launch would prove nothing about
        // returning players.
        Assert.False(Pebblewing.Meta.DailyLoginBonusPopupManager.CanDisplayDailyLoginBonusPopup(), "the first session was offered the gift");
        return data;
    }

    /// <summary>Past the configured level from which the login gift is offered.</summary>
    private const int LoginLevel = 6;

    // The second session's title chain offers the gifts; one is opened and its coins shown with the collect button.
    private Play RecordLoginBonus(string data)
    {
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: data);
        var recorder = new ScriptRecorder(input);
        GameRandom.Source = new SystemRandomSource(Seed);
        harness.Boot();
        var shots = new List<Shot>();
        var popup = (UIPopup?)null;
        // Stores the popup on the way, and sets it back to null in frames where it is not showing.
        // After the wait it is therefore not null.
        StepUntil(recorder, () => (popup = PopupManager.IsShowing(PopupName.DAILY_LOGIN_BONUS) ? PopupManager.CachedPopup(PopupName.DAILY_LOGIN_BONUS) : null) != null && Settle(recorder),
            "the login gifts offered");
        var gift = Control(popup!, "Gift1");
        var gifts = TakeShot(harness, recorder, "login gifts", ("close button", Control(popup!, "CloseButton")));
        // Each gift's box, a quarter in from its left edge: clear of its ribbon and its edges.
        for (var i = 0; i < 3; i++)
        {
            var box = Control(popup!, "Gift" + i).SceneObject.Children.Single(c => c.Name == "GiftBox").GetComponent<UiElement>()!.GetScreenRect();
            // The expected colour is the controller's own GiftColor and not one read from the draw
            // list, so these points also tie the drawn boxes to that constant.
            gifts.Points.Add((new Vector2(box.X + (box.Width * 0.2f), box.Center.Y), Pebblewing.Meta.DailyLoginBonusPopupController.GiftColor, "gift " + i));
        }
        shots.Add(gifts);
        recorder.Tap(gift.GetScreenRect().Center);
        var controller = popup!.GetComponent<Pebblewing.Meta.DailyLoginBonusPopupController>()!;
        // Waits for the reward to be marked open and then for the animation, so that the collect
        // button has settled when it is measured.
        StepUntil(recorder, () => controller.DidOpenReward && Settle(recorder), "the gift opened");
        shots.Add(TakeShot(harness, recorder, "login gift opened", ("collect button", controller.CollectButton!)));
        return new Play(recorder.Text, shots, recorder.Frame + 2);
    }

    /// <summary>A returning player's level, past the first ones.</summary>
    private const int DailyLevel = 4;

    // A returning player's title with its coin counter and daily button, then the daily challenge's popup.
    private Play RecordDaily(string data)
    {
        Directory.CreateDirectory(data);
        WindowRunTests.WriteSaveAtLevel(data, DailyLevel);
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: data);
        var recorder = new ScriptRecorder(input);
        GameRandom.Source = new SystemRandomSource(Seed);
        harness.Boot();
        var shots = new List<Shot>();
        StepUntil(recorder, GameProbe.IsTitleReady, "the title taking taps");
        StepUntil(recorder, () => PopupManager.PopupNamesCurrentlyShown.Count == 0 && Settle(recorder), "the title's popups done");
        var panels = Pebblewing.Meta.TitleDailyPanels.Current!;
        var button = panels.DailyChallengeButton!;
        var counter = Find(panels.SceneObject, "CoinCounterBack")?.GetComponent<UiElement>() ?? throw new InvalidOperationException("no coin counter");
        // Kept for the check after the window run. TakeShot accepts only opaque boxes and would
        // find no points on a see-through plate.
        _CounterRect = counter.GetScreenRect();
        shots.Add(TakeShot(harness, recorder, "daily title", ("daily button", button)));

        recorder.Tap(button.GetScreenRect().Center);
        var popup = PopupManager.CachedPopup(PopupName.DAILY_CHALLENGE)!;
        // The popup object comes from the cache and may exist before it is shown, so IsShowing is
        // what the wait has to test.
        StepUntil(recorder, () => popup.IsShowing && Settle(recorder), "the daily challenge popup");
        var controller = popup.GetComponent<Pebblewing.Meta.DailyChallengePopupController>()!;
        shots.Add(TakeShot(harness, recorder, "daily challenge popup", ("play button", controller.PlayButton!), ("close button", Control(popup, "CloseButton"))));
        return new Play(recorder.Text, shots, recorder.Frame + 2);
    }

    // title, start, no finger until the bird dies, game over with revive, the video, the bot to the level end,
    // the level end once its bar has stepped, next, the next level's title and start, its zone banner.
    private Play? RecordLoop(BotStyle style)
    {
        var input = new HubInput();
        // Each call gets a new folder, so a later bot style starts from the first level again and
        // not from where an earlier one stopped.
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: Path.Combine(_Temp, "loop-record-" + Guid.NewGuid().ToString("N")[..8]));
        var recorder = new ScriptRecorder(input);
        GameRandom.Source = new SystemRandomSource(Seed);
        harness.Boot();
        var shots = new List<Shot>();
        StepUntil(recorder, GameProbe.IsTitleReady, "the title taking taps");
        var title = Title();
        // Remembered so that the end of the loop can check that the next button moved the player
        // on by exactly one level.
        var firstLevel = CurrentLevelTracker.CurrentLevel;
        shots.Add(TakeShot(harness, recorder, "title", ("settings button", title.SettingsButton!)));

        recorder.Tap(title.StartButton!.GetScreenRect().Center);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        // No touch is sent during this wait, so the bird falls and dies by itself.
        StepUntil(recorder, () => GameStateManager.CurrentGameState == GameState.Death, "the bird dying with no finger");
        var gameOver = (GameOverUIController)Scene().GameOverUIController!;
        // The screen can be active before its buttons take taps, and a tap sent too early would be
        // recorded without effect.
        StepUntil(recorder, () => gameOver.SceneObject.ActiveSelf && gameOver.ReviveButton!.Interactable, "the game-over screen taking taps");
        Assert.True(gameOver.ReviveButton!.SceneObject.ActiveSelf, "no revive offered");
        shots.Add(TakeShot(harness, recorder, "game over", ("revive button", gameOver.ReviveButton), ("restart button", gameOver.RestartButton!)));

        recorder.Tap(gameOver.ReviveButton.GetScreenRect().Center);
        Assert.True(PebblewingGameManager.IsViewingReviveAd, "the revive did not start the video");
        // Gives the video panel 20 frames before it is photographed. Its close button is measured
        // but not tapped; the steps that follow let the video run out.
        for (var i = 0; i < 20; i++)
        {
            recorder.Step();
        }
        var video = Pebblewing.Platform.DesktopAdService.Instance.Panel!;
        shots.Add(TakeShot(harness, recorder, "video", ("video close button", video.CloseButton!)));
        // Revived: the bird back at its revive point under the title, whose start goes on with the same run.
        StepUntil(recorder, () => !PebblewingGameManager.IsViewingReviveAd && GameProbe.IsTitleReady(), "the title over the revived bird");
        // Shows that the title belongs to the revived run and not to a fresh one, which a ready
        // title alone would not tell.
        Assert.True(PebblewingGameManager.DidReviveInCurrentGame);
        recorder.Tap(Title().StartButton!.GetScreenRect().Center);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);

        var sight = new LevelSight();
        BotPlaysTheRun(recorder, style, sight);
        if (GameStateManager.CurrentGameState != GameState.Win)
        {
            _Output.WriteLine($"style {style}: no win after the revive ({GameStateManager.CurrentGameState} at frame {recorder.Frame})");
            return null;
        }
        var levelEnd = (LevelEndUIController)Scene().LevelEndUIController!;
        // Besides a usable button, the current bar segment must exist and have stopped stepping.
        // Segment colours read in mid-step could differ from those in the window.
        StepUntil(recorder, () => levelEnd.SceneObject.ActiveSelf && levelEnd.NextButton!.Interactable && !levelEnd.IsAnimatingProgression
            && levelEnd.LevelProgressionUI!.CurrentSegment is { IsStepAnimating: false }, "the level end with its bar stepped");
        var segments = levelEnd.LevelProgressionUI!.Segments.Where(s => s.SceneObject.ActiveInHierarchy).ToArray();
        Assert.True(segments.Length >= 2, "the world bar shows fewer than two segments");
        var parts = new List<(string, UiElement)> { ("next button", levelEnd.NextButton!) };
        // Every visible segment becomes a part of the shot, so each must show at least one flat
        // point of its background.
        parts.AddRange(segments.Select((s, i) => ("bar segment " + i, (UiElement)s.BackgroundGraphic!)));
        shots.Add(TakeShot(harness, recorder, "level end", [.. parts]));

        // The old scene is kept for comparison, so that the wait ends only when a different scene
        // is active and its title is ready.
        var scene = Scenes.ActiveScene;
        recorder.Tap(levelEnd.NextButton!.GetScreenRect().Center);
        StepUntil(recorder, () => GameProbe.IsTitleReady() && Scenes.ActiveScene != scene, "the next level's title");
        Assert.Equal(firstLevel + 1, CurrentLevelTracker.CurrentLevel);
        recorder.Tap(Title().StartButton!.GetScreenRect().Center);
        var intro = SceneObject.Find("LevelIntro")!.GetComponent<LevelIntroController>()!;
        Assert.True(intro.IsShowing, "the new level started without its zone banner");
        // Well into the banner's stay, once it has grown in.
        var stay = (int)MathF.Ceiling(LevelIntroController.DropSeconds * 60f) + 10;
        // The bot keeps flying while the banner grows in, because a bird left alone could die
        // before the picture. The count is the drop time in frames plus 10.
        for (var i = 0; i < stay; i++)
        {
            recorder.Hold(LevelBot.WantsToClimb(PebblewingGameManager.Player!, style, sight), LevelBot.PlayPoint);
            recorder.Step();
        }
        Assert.True(intro.IsShowing);
        var banner = Find(intro.SceneObject, "Banner")!;
        // Edge and face are measured separately, so a banner drawn without its border or without
        // its filling is noticed.
        shots.Add(TakeShot(harness, recorder, "next level intro",
            ("banner edge", Find(banner, "Edge")!.GetComponent<UiElement>()!), ("banner face", Find(banner, "Face")!.GetComponent<UiElement>()!)));
        return new Play(recorder.Text, shots, recorder.Frame + 2);
    }

    // The first launch: settings, music off, close. The second: the title, settings again (music still off),
    // the language chooser, another language, both closed, the title in that language.
    private Play RecordSettings(string data, bool firstLaunch)
    {
        // Serves both launches. The flag says which half to play and also what the music switch
        // must show when the settings open.
        var input = new HubInput();
        using var harness = new GameHarness(debugBuild: false, input: input, dataPath: data);
        var recorder = new ScriptRecorder(input);
        GameRandom.Source = new SystemRandomSource(Seed);
        harness.Boot();
        var shots = new List<Shot>();
        StepUntil(recorder, GameProbe.IsTitleReady, "the title taking taps");
        var title = Title();
        if (!firstLaunch)
        {
            // Measured here because the two title pictures compared later, before and after the
            // language change, both come from the second launch.
            _TitleTextRect = title.LevelText!.SceneObject.GetComponent<UiElement>()!.GetScreenRect();
            shots.Add(TakeShot(harness, recorder, "title", ("settings button", title.SettingsButton!)));
        }
        recorder.Tap(title.SettingsButton!.GetScreenRect().Center);
        var settingsPopup = PopupManager.CachedPopup(PopupName.SETTINGS)!;
        var settings = settingsPopup.GetComponent<SettingsPopupController>()!;
        // Waits for the toggles to be filled from the saved settings as well as for the popup,
        // since the switch's state is read next.
        StepUntil(recorder, () => settings.DidInitializedToggles && settingsPopup.IsShowing && Settle(recorder), "the settings filled");
        // On in the first launch, off in the second, which holds only if the first launch's change
        // was saved in the shared folder.
        Assert.Equal(firstLaunch, settings.MusicToggle!.IsOn);
        UiElement music = settings.MusicToggle.Toggle!;
        shots.Add(TakeShot(harness, recorder, "settings", ("music switch", music), ("close button", Control(settingsPopup, "CloseButton"))));
        if (firstLaunch)
        {
            recorder.Tap(music.GetScreenRect().Center);
            // Checks the save data and not just the switch, as the next launch depends on what was
            // stored.
            Assert.False(PersistenceManager.GetCurrentSaveFile()!.SettingsData.MusicEnabled);
            Settle(recorder);
            shots.Add(TakeShot(harness, recorder, "music off", ("music switch", music)));
            recorder.Tap(Control(settingsPopup, "CloseButton").GetScreenRect().Center);
            StepUntil(recorder, () => !PopupManager.IsShowing(PopupName.SETTINGS) && Settle(recorder), "the settings closed");
            // The first launch runs on for 30 frames after the settings have closed, well past its
            // last shot.
            return new Play(recorder.Text, shots, recorder.Frame + 30);
        }

        var before = title.LevelText!.Text;
        recorder.Tap(Control(settingsPopup, "LanguageButton").GetScreenRect().Center);
        var chooserPopup = PopupManager.CachedPopup(PopupName.CHANGE_LANGUAGE_POPUP)!;
        StepUntil(recorder, () => chooserPopup.IsShowing && Settle(recorder), "the language chooser");
        // Takes the first language offered that is not the current one, so the test does not
        // depend on a particular language. First throws if there is no other.
        var other = LocalisationManager.ChooserLanguages().First(l => l.Language != LocalisationManager.CurrentLanguage).Language;
        var row = Control(chooserPopup, "Language_" + other);
        shots.Add(TakeShot(harness, recorder, "languages", ("language row", row), ("chooser close", Control(chooserPopup, "CloseButton"))));
        recorder.Tap(row.GetScreenRect().Center);
        Assert.Equal(other, LocalisationManager.CurrentLanguage);
        Settle(recorder);
        // Handles both outcomes of a choice: if the chooser has closed by itself, a tap at its
        // close button would hit whatever lies there instead.
        if (chooserPopup.IsShowing)
        {
            recorder.Tap(Control(chooserPopup, "CloseButton").GetScreenRect().Center);
            Settle(recorder);
        }
        recorder.Tap(Control(settingsPopup, "CloseButton").GetScreenRect().Center);
        StepUntil(recorder, () => PopupManager.PopupNamesCurrentlyShown.Count == 0 && Settle(recorder), "the popups closed");
        // The text itself must have changed in the recording; otherwise the later pixel comparison
        // would have nothing to find.
        Assert.NotEqual(before, title.LevelText.Text);
        shots.Add(TakeShot(harness, recorder, "title in the new language", ("settings button", title.SettingsButton!)));
        return new Play(recorder.Text, shots, recorder.Frame + 2);
    }

    /// <summary>
    /// Steps through a popup's show time plus three frames, so that what is measured has stopped
    /// moving. It returns true every time, so that it can stand last in a StepUntil condition.
    /// </summary>
    private static bool Settle(ScriptRecorder recorder)
    {
        for (var i = 0; i < (int)MathF.Ceiling(UIPopup.ShowSeconds * 60f) + 3; i++)
        {
            recorder.Step();
        }
        return true;
    }

    // The bot plays until the run is over (won, lost or out of frames), and lets go.
    private static void BotPlaysTheRun(ScriptRecorder recorder, BotStyle style, LevelSight sight)
    {
        // Decides the finger anew before each step from the player's present position. Several
        // outcomes end the loop, so callers have to check for a win themselves.
        while (GameStateManager.CurrentGameState == GameState.InGame && recorder.Frame < MaxFrames)
        {
            recorder.Hold(LevelBot.WantsToClimb(PebblewingGameManager.Player!, style, sight), LevelBot.PlayPoint);
            recorder.Step();
        }
        // Lifts the finger at the end; a touch still held would go on into the next screen and
        // into the script.
        recorder.Release();
    }

    private static GameSceneManager Scene() => (GameSceneManager)PebblewingGameManager.GameScene!;

    private static TitleUIController Title() => (TitleUIController)Scene().TitleScreenUIController!;

    /// <summary>
    /// Finds a named control in a popup and throws with both names when it is missing, so a renamed
    /// object gives a clear message.
    /// </summary>
    private static UiElement Control(UIPopup popup, string name) =>
        Find(popup.SceneObject, name)?.GetComponent<UiElement>() ?? throw new InvalidOperationException($"no {name} in {popup.PopupName}");

    /// <summary>
    /// Searches depth first, the root included, and returns the first match in child order. Hidden
    /// objects are found too, so finding one does not mean that it is on the screen.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        foreach (var child in root.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Tests before stepping, so a condition that already holds costs no frame. The steps are
    /// recorded, which makes the window wait exactly as long as the recording did.
    /// </summary>
    private static void StepUntil(ScriptRecorder recorder, Func<bool> condition, string what)
    {
        while (!condition())
        {
            Assert.True(recorder.Frame < MaxFrames, "not reached: " + what);
            recorder.Step();
        }
    }

    /// <summary>
    /// The moment just drawn: for each named part, points inside it where the last thing drawn is a flat, opaque,
    /// unturned box, with that box's colour. Each part must give at least one.
    /// </summary>
    private static Shot TakeShot(GameHarness harness, ScriptRecorder recorder, string name, params (string What, UiElement Element)[] parts)
    {
        // The list belongs to the last frame stepped, and the shot stores that frame's number.
        // Stepping between a wait and this call would photograph another moment than the one
        // waited for.
        var list = harness.Host.LastDrawList;
        var points = new List<(Vector2, uint, string)>();
        foreach (var (what, element) in parts)
        {
            Assert.True(element.SceneObject.ActiveInHierarchy, $"{name}: the {what} is not shown");
            var rect = element.GetScreenRect();
            var found = 0;
            // Tries a grid from 10% to 90% of the part, row by row from the top, and stops looking
            // after six points. Places covered by text or pictures give no colour and are passed
            // over.
            for (var fy = 0.1f; fy < 0.95f; fy += 0.1f)
            {
                for (var fx = 0.1f; fx < 0.95f && found < 6; fx += 0.1f)
                {
                    var at = new Vector2(rect.X + rect.Width * fx, rect.Y + rect.Height * fy);
                    if (DrawnColours.TopmostFlatColour(list, at) is { } rgb)
                    {
                        points.Add((at, rgb, what));
                        found++;
                    }
                }
            }
            // A part without a single point would be compared with nothing and pass unseen, so it
            // fails here with a description of what is drawn at its centre.
            Assert.True(found > 0, $"{name}: nothing flat is drawn on top inside the {what} at {rect}: {DrawnColours.Describe(list, rect.Center)}");
        }
        return new Shot(name, recorder.Frame, points);
    }

    /// <summary>
    /// Writes the script, runs the executable once with all the shots requested, and returns the
    /// picture path for each shot name. Names must differ within a play, or a later shot would
    /// replace an earlier one's path.
    /// </summary>
    private Dictionary<string, string> RunWindow(Play play, string data, string name, bool xvfb)
    {
        Directory.CreateDirectory(data);
        var script = Path.Combine(_Temp, name + ".txt");
        File.WriteAllText(script, play.Script);
        var args = new List<string>
        {
            "--frames", play.Frames.ToString(CultureInfo.InvariantCulture), "--script", script, "--data-dir", data,
            "--seed", Seed.ToString(CultureInfo.InvariantCulture),
        };
        var paths = new Dictionary<string, string>();
        foreach (var shot in play.Shots)
        {
            // A shot named "music off" in the run "first" is saved as first-music-off.png. The
            // run's name also keeps two launches in one temp folder apart.
            var path = Path.Combine(_Temp, name + "-" + shot.Name.Replace(' ', '-') + ".png");
            paths[shot.Name] = path;
            args.Add("--screenshot-at");
            args.Add(shot.Frame.ToString(CultureInfo.InvariantCulture) + ":" + path);
        }
        var result = DesktopProcess.Run(args, xvfb);
        _Output.WriteLine($"{name}: {string.Join(", ", play.Shots.Select(s => s.Name + " at " + s.Frame))}; {result.ExitCode}");
        Assert.True(result.ExitCode == 0, name + ": " + result);
        return paths;
    }

    /// <summary>
    /// Looks at each recorded point in the matching picture. A missing file is reported by its shot
    /// name before it is loaded.
    /// </summary>
    private static void AssertShots(Play play, Dictionary<string, string> paths)
    {
        foreach (var shot in play.Shots)
        {
            Assert.True(File.Exists(paths[shot.Name]), "no screenshot of " + shot.Name);
            var image = PngImage.Load(paths[shot.Name]);
            foreach (var (at, rgb, what) in shot.Points)
            {
                var (r, g, b) = Pixel(image, at);
                Assert.True(IsNear((r, g, b), rgb),
                    $"{shot.Name} (frame {shot.Frame}): {what} at logical ({at.X:F0},{at.Y:F0}) shows #{r:X2}{g:X2}{b:X2}, expected #{rgb:X6}");
            }
        }
    }

    /// <summary>
    /// Reads a picture at a position in the game's logical coordinates, so points from the headless
    /// game can be used whatever size the window had.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(PngImage image, Vector2 logical)
    {
        // Letterbox is given the logical size and the picture's real size, and does the conversion
        // between the two.
        var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
        var window = box.LogicalToWindow(logical);
        // A point on the right or bottom edge can land one past the last pixel. Clamping brings it
        // back, so x = image.Width reads column image.Width - 1.
        var (r, g, b, _) = image[Math.Clamp((int)window.X, 0, image.Width - 1), Math.Clamp((int)window.Y, 0, image.Height - 1)];
        return (r, g, b);
    }

    private static bool IsNear((byte R, byte G, byte B) found, uint rgb)
    {
        var c = Color32.FromHex(rgb);
        return IsNear(found, (c.R, c.G, c.B));
    }

    private static bool IsNear((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= ColourTolerance && Math.Abs(a.G - b.G) <= ColourTolerance && Math.Abs(a.B - b.B) <= ColourTolerance;
}
