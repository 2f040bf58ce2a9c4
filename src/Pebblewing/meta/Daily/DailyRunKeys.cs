using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// The key counter of a daily-challenge run's screen: a key icon with the keys collected towards the caged skin.
/// Every key the bird takes flies from where it lay to the icon (the flying keys of the run's canvas), which bounces
/// as it lands; the count shows a key once it has landed.
/// </summary>
public sealed class DailyRunKeys : Behaviour
{
    public const string CounterName = "KeyCounter";

    public static readonly Vector2 CounterOffset = new(330f, -560f);

    private UiElement? _Icon;
    private UiText? _Count;
    private AnimatedBuddyRescueKeyManagerComponent? _Flights;
    private int _ShownCollected = -1;
    private int _ShownRequired = -1;

    /// <summary>Keys in flight now.</summary>
    public int KeysInFlight => _Flights?.KeysInFlight ?? 0;

    /// <summary>Keys that reached the icon in this run.</summary>
    public int KeysLanded => Destination?.KeysLanded ?? 0;

    public UiText? CountText => _Count;

    public UiElement? Icon => _Icon;

    public BuddyRescueDestinationKeyController? Destination { get; private set; }

    /// <summary>Puts the counter on the run's screen of a daily-challenge run's scene; nothing in other runs.</summary>
    public static DailyRunKeys? AttachTo(Scene scene)
    {
        if (DailyFeatureLinks.Current.GameType() != GameType.DailyChallenge)
        {
            return null;
        }

        var canvas = FindCanvas(scene);
        var hud = canvas?.SceneObject.GetComponentInChildren<GameplayUIController>(true);
        if (canvas == null || hud == null)
        {
            return null;
        }

        var keys = hud.SceneObject.AddComponent<DailyRunKeys>();
        keys.Build(canvas, hud.SceneObject);
        return keys;
    }

    private static Canvas? FindCanvas(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<Canvas>() is { } canvas && root.GetComponentInChildren<GameplayUIController>(true) != null)
            {
                return canvas;
            }
        }

        return null;
    }

    private void Build(Canvas canvas, SceneObject hud)
    {
        _Flights = canvas.SceneObject.GetComponentInChildren<AnimatedBuddyRescueKeyManagerComponent>(true);
        var counter = UiBuilder.AddElement<UiElement>(hud, CounterName, CounterOffset, new Vector2(300f, 110f));
        UiBuilder.AddBox(counter.SceneObject, "KeyCounterBack", Vector2.Zero, new Vector2(300f, 110f), UiPalette.Ink, 190).RaycastTarget = false;
        var icon = UiBuilder.AddDisplay<UiImage>(counter.SceneObject, "KeyIcon", new Vector2(-90f, 0f), new Vector2(90f, 90f));
        icon.Sprite = Graphics.Atlas?.Get(LevelParts.KeySprite);
        _Icon = icon;
        Destination = icon.SceneObject.AddComponent<BuddyRescueDestinationKeyController>();
        _Count = UiBuilder.AddText(counter.SceneObject, "KeyCount", new Vector2(50f, 0f), string.Empty, 56f);
        _Count.SizeDelta = new Vector2(200f, 100f);
        _Count.RaycastTarget = false;
        ShowCount();
    }

    protected override void Update() => ShowCount();

    // The ladder's numbers less the keys still on their way, rewritten only when they change.
    private void ShowCount()
    {
        var record = PersistenceManager.GetCurrentSaveFile()?.BuddyRescueProgressionData;
        if (record == null || _Count == null)
        {
            return;
        }

        var collected = record.TotalKeysCollected - KeysInFlight;
        if (collected == _ShownCollected && record.CurrentKeyRequirement == _ShownRequired)
        {
            return;
        }

        (_ShownCollected, _ShownRequired) = (collected, record.CurrentKeyRequirement);
        _Count.Text = collected.ToString(CultureInfo.InvariantCulture) + "/" + _ShownRequired.ToString(CultureInfo.InvariantCulture);
    }
}
