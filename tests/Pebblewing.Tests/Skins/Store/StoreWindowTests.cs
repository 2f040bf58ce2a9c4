/*
 * Works out input scripts in-process, replays them in the desktop executable and compares
 * screenshot pixels with what the in-process game drew. A script grows in stages: a fresh
 * GameProbe plays the taps found so far, the test reads where the next button lies, and another
 * line is added. The last probe supplies the frame numbers and sprite rectangles, which hold for
 * the window only because both start from an equal save and play the same script. SaveWearing
 * writes those saves, and BuyScript and CountNear are internal so that other tests can use them.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Skins.Store;

/// <summary>
/// The store in the real window: from the title into the store, a locked skin selected (its unlock panel and
/// price), bought with the saved coins and put on, and the next run drawn with the bird and its eggs in that skin.
/// The script is found step by step in this process first (<see cref="GameProbe"/>), then replayed by the executable.
/// </summary>
public sealed class StoreWindowTests : IDisposable
{
    /// <summary>
    /// Must be locked in the save that SaveWithCoins writes and cost 100 coins: BuyScript checks
    /// the price text, and the test expects 500 - 100 = 400 coins afterwards.
    /// </summary>
    private const string Skin = "player.duck";

    private readonly ITestOutputHelper _Output;
    /// <summary>
    /// Holds scripts, data folders and screenshots. xUnit builds a new instance for each test, and
    /// the Guid in the name keeps parallel runs apart.
    /// </summary>
    private readonly string _Temp;

    public StoreWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-store-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        // An IOException, such as one from a file still held open, leaves the folder behind
        // instead of failing a test that has already finished.
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Gives SaveWearing the one-argument shape of Action&lt;string&gt;, since a method group with
    /// optional parameters cannot be converted to it directly.
    /// </summary>
    private static void SaveWithCoins(string folder) => SaveWearing(folder, null);

    /// <summary>
    /// One script line. The invariant culture keeps the decimal point on machines that write a
    /// comma, and the newline lets lines be joined with +=: frame 12 at (270, 480.5) gives "12 tap
    /// 270 480.5".
    /// </summary>
    private static string Tap(int frame, Vector2 at) => FormattableString.Invariant($"{frame} tap {at.X} {at.Y}\n");

    [Fact]
    public void A_skin_bought_in_the_store_is_worn_by_the_bird_and_its_eggs_in_the_next_run()
    {
        // Where no window can be opened the test returns early and passes with nothing checked.
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var script = BuyScript(Skin, SaveWithCoins);
        int answerFrame;
        RectF answerRect, pillRect, storyRect;
        // First replay: stops while the purchase's answer is showing and records where the answer,
        // the balance pill and the story icon lie, for the pixel checks on the window's picture of
        // that same frame.
        using (var probe = new GameProbe(script, SaveWithCoins))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.Current is { IsShowingPurchaseAnswer: true }, 900), "the purchase did not answer");
            // The answer is checked again after these steps because answerFrame is taken here, and
            // the window is photographed at exactly that frame.
            probe.Step(20);
            var store = PlayerSkinStore.Current!;
            Assert.True(store.IsShowingPurchaseAnswer);
            answerFrame = probe.Frames;
            answerRect = store.PurchaseAnswer!.TextComponent!.GetScreenRect();
            pillRect = store.SceneObject.Children.Single(c => c.Name == "BalancePill").GetComponent<UiImage>()!.GetScreenRect();
            // The bought skin's story: none of its three dialogues told yet.
            Assert.True(store.StoryProgressIcon!.SceneObject.ActiveInHierarchy, "no story progress for the bought skin");
            Assert.Equal("0/3", store.StoryProgressText!.Text);
            storyRect = store.StoryProgressIcon.GetScreenRect();
        }
        // Second replay, from the start again: runs past the answer until the store object exists
        // but is inactive, the title is ready and the new skin is worn. Only then can the tap on
        // the start button be placed.
        using (var probe = new GameProbe(script, SaveWithCoins))
        {
            Assert.True(probe.StepUntil(() => GameProbe.IsTitleReady() && PlayerSkinStore.Current is { SceneObject.ActiveSelf: false } && LocalUser.CurrentPlayerSkinKey == Skin, 1500), "the skin was not put on");
            Assert.Equal(400, CoinManager.CurrentCoinCount);
            probe.Step(10);
            var title = ((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
            // Read by reflection, so renaming StartButton still compiles and fails only when the
            // test runs.
            var start = (UiButton)title.GetType().GetProperty("StartButton")!.GetValue(title)!;
            var at = probe.Frames + 5;
            script += Tap(at, start.GetScreenRect().Center);
            // Pressed 40 frames after the start tap, with no release in the script, so the press
            // is still held when the picture is taken.
            script += FormattableString.Invariant($"{at + 40} down 270 480\n");
        }
        var shotFrames = 0;
        List<DrawnSprite> bird;
        List<DrawnSprite> eggs;
        // Third replay, with the complete script: finds a frame in which the bird has laid at
        // least one egg and is above 1.2, and notes the sprites drawn there.
        using (var probe = new GameProbe(script, SaveWithCoins))
        {
            var eggSprite = PlayerSkinArt.EggSpriteFor(Skin, 0);
            Assert.True(probe.StepUntil(() => probe.State == GameState.InGame, 900), "the run did not start");
            Assert.True(probe.StepUntil(() => GameProbe.BirdIs(b => b.Laying.CurrentEggs.Count >= 1 && b.Transform.Position.Y > 1.2f), 1200), "no stack");
            probe.Step(3);
            shotFrames = probe.Frames;
            bird = probe.Sprites(PlayerSkinArt.BirdSpriteFor(Skin));
            eggs = probe.Sprites(eggSprite);
            // Eggs wholly outside the logical screen have no pixels in the screenshot to compare.
            eggs.RemoveAll(e => e.Rect.Right < 0 || e.Rect.X > Program.LogicalWidth || e.Rect.Bottom < 0 || e.Rect.Y > Program.LogicalHeight);
            // The bird's own poses share the skin's name as a prefix with its eggs: the bird is what is not an egg.
            bird.RemoveAll(b => probe.Sprites(eggSprite).Any(e => e.Rect == b.Rect));
            Assert.Empty(probe.Sprites("bird"));
        }
        // The pixel check below samples bird[0], so there must be exactly one. Without an egg, the
        // loop over eggs would pass having checked nothing.
        Assert.Single(bird);
        Assert.NotEmpty(eggs);

        var scriptPath = Path.Combine(_Temp, "store.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(_Temp, "data");
        // The window gets its own unspent save; one that already held the skin would not match the
        // taps in the script.
        SaveWithCoins(data);
        var shot = Path.Combine(_Temp, "store.png");
        var result = DesktopProcess.Run(
            ["--frames", shotFrames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", data,
                "--screenshot-at", FormattableString.Invariant($"{answerFrame}:{Path.Combine(_Temp, "answer.png")}")], xvfb);
        Assert.True(result.ExitCode == 0, result.ToString());
        // Runs before the pixel checks, so a failing one does not prevent it; Dispose deletes the
        // copy in _Temp.
        DesktopProcess.KeepScreenshot(Path.Combine(_Temp, "answer.png"), "store-answer.png");

        // The purchase's answer, photographed while it shows: the balance pill and "It's yours!" in the store.
        var answer = PngImage.Load(Path.Combine(_Temp, "answer.png"));
        // Maps logical coordinates to pixels of this picture, so the checks do not depend on the
        // window's size.
        var answerBox = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, answer.Width, answer.Height);
        var ink = Color32.FromHex(UiPalette.Ink);
        var sky = Color32.FromHex(UiPalette.StoreBackdrop);
        // The pill is see-through, so the expected colour is ink mixed over the store's backdrop,
        // channel by channel, and packed as red, green, blue from the high byte down.
        var pill = (uint)((Blend(ink.R, sky.R) << 16) | (Blend(ink.G, sky.G) << 8) | Blend(ink.B, sky.B));
        WindowRunTests.AssertColour(answer, answerBox, new Vector2(pillRect.X + 8f, pillRect.Center.Y), pill, "the balance pill");
        // Counts pixels over the whole text rectangle, because a single sample point could fall
        // between letters.
        Assert.True(CountNear(answer, answerBox, answerRect, UiPalette.CardEdge) >= 30, "the purchase's answer is not drawn in its place");
        var notStarted = PlayerSkinStoreStoryIconColorHelper.NotStarted;
        // The point is given as fractions of the icon, so it follows the icon's size: in a
        // rectangle of 56 by 64 it lies 40 across and 8 down.
        WindowRunTests.AssertColour(answer, answerBox, new Vector2(storyRect.X + (storyRect.Width * 40f / 56f), storyRect.Y + (storyRect.Height * 8f / 64f)),
            (uint)((notStarted.R << 16) | (notStarted.G << 8) | notStarted.B), "the story icon, not started");
        var image = PngImage.Load(shot);
        var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
        var look = PlayerSkinArt.Looks.Single(l => l.Key == Skin);
        WindowRunTests.AssertColour(image, box, bird[0].At(31f / 64f, 31f / 64f), look.Body, "bird in the bought skin");
        foreach (var egg in eggs)
        {
            // Eggs[0] pairs with the index 0 passed to EggSpriteFor above; change both together.
            WindowRunTests.AssertColour(image, box, egg.At(22f / 48f, 32f / 60f), look.Eggs[0].Color, "egg in the bought skin");
        }
    }

    /// <summary>
    /// Two thirds of the upper colour and one third of the lower, as 170 + 85 = 255. Over 0 and
    /// under 255 gives 85; equal inputs come back unchanged.
    /// </summary>
    private static int Blend(byte over, byte under) => ((over * 170) + (under * 85)) / 255;

    /// <summary>Pixels of <paramref name="rgb"/> (within a small tolerance) inside a logical rectangle of the screenshot.</summary>
    internal static int CountNear(PngImage image, Letterbox box, RectF logical, uint rgb)
    {
        var c = Color32.FromHex(rgb);
        var a = box.LogicalToWindow(logical.Position);
        var b = box.LogicalToWindow(new Vector2(logical.Right, logical.Bottom));
        var count = 0;
        // The bounds are cut to the image and the end is exclusive: edges at 10.7 and 20.9 cover
        // columns 10 to 19, and a rectangle outside the picture counts 0.
        for (var y = Math.Max(0, (int)a.Y); y < Math.Min(image.Height, (int)b.Y); y++)
        {
            for (var x = Math.Max(0, (int)a.X); x < Math.Min(image.Width, (int)b.X); x++)
            {
                var (r, g, bl, _) = image[x, y];
                // Each channel may differ by up to 24 either way, so a wanted 200 accepts 176 to
                // 224.
                if (Math.Abs(r - c.R) <= 24 && Math.Abs(g - c.G) <= 24 && Math.Abs(bl - c.B) <= 24)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>A save with 500 coins that owns and wears <paramref name="skin"/> (none: the chicken), as the store leaves it after a purchase.</summary>
    /// <summary>
    /// The taps that take the game from its first frame into the store, onto <paramref name="skin"/> (locked, bought
    /// with coins for 100) and onto its Buy button, each found by running the game in this process up to it.
    /// </summary>
    internal static string BuyScript(string skin, Action<string> prepareDataFolder)
    {
        // A title found ready in one probe must also be ready in the replay, so the first tap
        // waits for the later of this frame and the probe's own, plus 5.
        var offset = GameProbe.TitleReadyFrame(prepareDataFolder);
        var script = string.Empty;
        using (var probe = new GameProbe(script, prepareDataFolder))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.TitleButton != null && GameProbe.IsTitleReady(), 600), "no title");
            script += Tap(Math.Max(offset, probe.Frames) + 5, PlayerSkinStore.TitleButton!.GetScreenRect().Center);
        }
        // Each stage starts a new game with the same prepared data and replays the taps so far,
        // which proves them before the next is added.
        using (var probe = new GameProbe(script, prepareDataFolder))
        {
            Assert.True(probe.StepUntil(() => PlayerSkinStore.Current is { SceneObject.ActiveSelf: true }, 900), "the store did not open");
            probe.Step(3);
            var cell = PlayerSkinStore.Current!.Cells.Single(c => c.StoreItem!.PlayerSkinStoreItemKey == skin);
            script += Tap(probe.Frames + 5, cell.Button!.GetScreenRect().Center);
        }
        using (var probe = new GameProbe(script, prepareDataFolder))
        {
            // While the store or its selection is still null the comparison is false, so stepping
            // goes on until the wanted skin is selected or the limit is reached.
            Assert.True(probe.StepUntil(() => PlayerSkinStore.Current?.CurrentStoreItem?.PlayerSkinStoreItemKey == skin, 900), "the skin was not selected");
            probe.Step(3);
            var store = PlayerSkinStore.Current!;
            Assert.True(store.IsUnlockPanelShown);
            Assert.Equal(LocalisationManager.Localise("skinstore.buy", 100), store.BuyText);
            // Selecting a locked skin must not put it on: the chicken is still worn until the
            // purchase.
            Assert.Equal("player.chicken", LocalUser.CurrentPlayerSkinKey);
            script += Tap(probe.Frames + 5, store.BuyButton!.GetScreenRect().Center);
        }
        return script;
    }

    /// <summary>A save of 500 coins on <paramref name="level"/> (1 unless said), wearing <paramref name="skin"/> (owned) or the default bird.</summary>
    internal static void SaveWearing(string folder, string? skin, int level = 1, Action<SaveFile>? change = null)
    {
        var record = new SaveFile { CoinCount = 500 };
        record.LevelProgressionData.CurrentClassicLevel = level;
        // Levels before the current one count as finished: level 1 gives 0, level 3 gives 2.
        record.LevelProgressionData.TotalLevelsFinished = level - 1;
        record.LevelProgressionData.SaveDataVersionString = "1.0.0";
        // Ownership and wearing are set together, so the save never wears a skin from here that it
        // does not own. With null both keep SaveFile's defaults.
        if (skin != null)
        {
            record.SkinProgressionData.UnlockedPlayerSkins.Add(skin);
            record.SkinProgressionData.CurrentPlayerSkin = skin;
        }
        // Runs after the fields above and before encryption, so a caller can override any of them
        // and still have the change saved.
        change?.Invoke(record);
        var data = Path.Combine(folder, PersistenceManager.PERSISTENT_DATA_FOLDER);
        Directory.CreateDirectory(data);
        // Encrypted once and written twice, so the save and its backup hold identical text.
        var text = PersistenceManager.EncryptObject(record);
        File.WriteAllText(Path.Combine(data, PersistenceManagerComponent.DefaultSaveFileName), text);
        File.WriteAllText(Path.Combine(data, PersistenceManagerComponent.DefaultSaveFileName + ".bak"), text);
    }

    /// <summary>
    /// The bullets too: a run into fever (the fever window test's level and its recorded laying) with a skin the
    /// save owns and wears, photographed while its volleys fly: the shots are the skin's, not the chicken's gold.
    /// </summary>
    [Fact]
    public void In_the_next_run_fever_bullets_fly_in_the_worn_skin()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        const string feverLevel = "FV1:EN1";
        const string skin = "player.parrot";
        // Used here as a helper outside xUnit, so this test owns it and must dispose of it in the
        // finally block.
        var fever = new FeverWindowTests(_Output);
        try
        {
            // SaveWearing comes after Prepare so that its save is the one left in the folder. The
            // probe and the window use separate folders, each starting unplayed.
            string Folder(string name)
            {
                var folder = fever.Prepare(name, feverLevel);
                SaveWearing(folder, skin);
                return folder;
            }
            var script = fever.Record(feverLevel, layOnFeverBlocks: true);
            int frames;
            List<DrawnSprite> bullets;
            // Seeded to match the --seed given to the window below; with different random numbers
            // the noted bullet positions would not fit the picture.
            using (var probe = new GameProbe(script, FeverWindowTests.SeedRandom, Folder("probe")))
            {
                Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the title never took taps");
                Assert.Equal(skin, LocalUser.CurrentPlayerSkinKey);
                Assert.True(probe.StepUntil(() => FeverModeManager.IsFeverModeActive && probe.Bird.Fever.IsShooting, 1500), "no fever");
                Assert.True(probe.StepUntil(() => Ahead(probe, BulletArt.SpriteNameFor(skin)).Count >= 3, 120), "no volley in the air");
                // Asked again without stepping, so the list, the check for chicken bullets and the
                // frame number describe the same moment.
                bullets = Ahead(probe, BulletArt.SpriteNameFor(skin));
                Assert.Empty(probe.Sprites(BulletArt.ChickenBulletSprite));
                frames = probe.Frames;
            }

            var scriptPath = Path.Combine(_Temp, "fever.txt");
            File.WriteAllText(scriptPath, script);
            var shot = Path.Combine(_Temp, "fever.png");
            var result = DesktopProcess.Run(
                ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptPath, "--data-dir", Folder("window"),
                    "--seed", FeverWindowTests.Seed.ToString(CultureInfo.InvariantCulture)],
                xvfb);
            Assert.True(result.ExitCode == 0, result.ToString());
            var image = PngImage.Load(shot);
            var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
            var look = PlayerSkinArt.Looks.Single(l => l.Key == skin);
            // The head of each shot (its streak trails to the left); a crumb or a block may lie over one of them.
            var heads = bullets.Select(b => b.At(28f / BulletArt.Width, 9f / BulletArt.Height)).ToList();
            var shown = heads.Count(p => IsColour(image, box, p, look.Shot));
            // At least three shots were in the air, so with exactly three, one may be covered and
            // the check still holds.
            Assert.True(shown >= 2, $"{shown} of {heads.Count} shots are drawn in the skin's colour");
            Assert.DoesNotContain(heads, p => IsColour(image, box, p, BulletArt.ShotColor));
        }
        finally
        {
            fever.Dispose();
        }
    }

    private static List<DrawnSprite> Ahead(GameProbe probe, string sprite)
    {
        // The first bird's centre is the line to be ahead of; with no bird drawn it is 0. Shots
        // must lie wholly on screen and start beyond that line: with the centre at 135, a left
        // edge at 136 counts and one at 130 does not.
        var birds = probe.Sprites(PlayerSkinArt.BirdSpriteFor(LocalUser.CurrentPlayerSkinKey));
        var front = birds.Count > 0 ? birds[0].Rect.Center.X : 0f;
        return probe.Sprites(sprite).Where(b => b.Rect.X >= 0 && b.Rect.Right <= Program.LogicalWidth && b.Rect.Y >= 0 && b.Rect.Bottom <= Program.LogicalHeight
            && b.Rect.X > front).ToList();
    }

    private static bool IsColour(PngImage image, Letterbox box, Vector2 logical, uint rgb)
    {
        var at = box.LogicalToWindow(logical);
        // Clamping makes a point outside the picture read the nearest edge pixel instead of an
        // index out of range.
        var (r, g, b, _) = image[Math.Clamp((int)at.X, 0, image.Width - 1), Math.Clamp((int)at.Y, 0, image.Height - 1)];
        // Unpacks red, green and blue, so 0xFFCC00 becomes 255, 204, 0. The casts to int keep the
        // differences signed before Abs.
        return Math.Abs(r - (int)((rgb >> 16) & 0xFF)) <= 24 && Math.Abs(g - (int)((rgb >> 8) & 0xFF)) <= 24 && Math.Abs(b - (int)(rgb & 0xFF)) <= 24;
    }
}
