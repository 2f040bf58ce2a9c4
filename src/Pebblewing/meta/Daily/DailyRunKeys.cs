using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// The key counter of a daily-challenge run's screen: a key icon with the keys collected towards the caged skin.
/// Every key the bird takes flies from where it lay to the icon, which bounces as it lands and counts one more.
/// </summary>
public sealed class DailyRunKeys : Behaviour
{
    public const string CounterName = "KeyCounter";
    public const string CoinSound = "SFX_InGame_Coin";
    public const float CoinSoundVolume = 0.35f;

    /// <summary>Canvas pixels a flying key travels per second.</summary>
    public const float Speed = 2600f;

    public const float AcceptedDistance = 24f;
    public const float BounceSeconds = 0.25f;
    public const float BounceScale = 1.25f;
    public const int PoolSize = 8;

    public static readonly Vector2 CounterOffset = new(330f, -560f);

    private readonly Action<BuddyRescueKeyCollectedEvent> _OnKeyCollected;
    private readonly List<UiImage> _Idle = new(PoolSize);
    private readonly List<UiImage> _Flying = new(PoolSize);
    private UiElement? _Icon;
    private UiText? _Count;
    private Canvas? _Canvas;
    private float _Bounce = -1f;
    private int _ShownCollected = -1;
    private int _ShownRequired = -1;

    public DailyRunKeys()
    {
        _OnKeyCollected = OnKeyCollected;
    }

    /// <summary>Keys in flight now.</summary>
    public int KeysInFlight => _Flying.Count;

    /// <summary>Keys that reached the icon in this run.</summary>
    public int KeysLanded { get; private set; }

    public UiText? CountText => _Count;

    public UiElement? Icon => _Icon;

    /// <summary>Puts the counter on the run's screen of a daily-challenge run's scene; nothing in other runs.</summary>
    public static DailyRunKeys? AttachTo(Scene scene)
    {
        if (DailyHooks.CurrentGameType != GameType.DailyChallenge)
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
        _Canvas = canvas;
        var counter = UiBuilder.AddElement<UiElement>(hud, CounterName, CounterOffset, new Vector2(300f, 110f));
        UiBuilder.AddBox(counter.SceneObject, "KeyCounterBack", Vector2.Zero, new Vector2(300f, 110f), UiPalette.Ink, 190).RaycastTarget = false;
        var icon = UiBuilder.AddElement<UiImage>(counter.SceneObject, "KeyIcon", new Vector2(-90f, 0f), new Vector2(90f, 90f));
        icon.Sprite = Graphics.Atlas?.Get(LevelParts.KeySprite);
        icon.RaycastTarget = false;
        _Icon = icon;
        _Count = UiBuilder.AddText(counter.SceneObject, "KeyCount", new Vector2(50f, 0f), string.Empty, 56f);
        _Count.SizeDelta = new Vector2(200f, 100f);
        _Count.RaycastTarget = false;
        for (var i = 0; i < PoolSize; i++)
        {
            var key = UiBuilder.AddElement<UiImage>(hud, "FlyingKey", Vector2.Zero, new Vector2(70f, 70f));
            key.Sprite = icon.Sprite;
            key.RaycastTarget = false;
            key.SceneObject.SetActive(false);
            _Idle.Add(key);
        }
        ShowCount();
    }

    protected override void OnEnable() => BuddyRescueKeyCollectedEvent.AddObserver(_OnKeyCollected);

    protected override void OnDisable() => BuddyRescueKeyCollectedEvent.RemoveObserver(_OnKeyCollected);

    private void OnKeyCollected(BuddyRescueKeyCollectedEvent e)
    {
        var camera = RenderCameraComponent.MainCamera;
        if (camera == null || _Canvas == null || _Icon == null || _Idle.Count == 0)
        {
            // The key is counted all the same; only its flight is skipped.
            return;
        }

        var key = _Idle[^1];
        _Idle.RemoveAt(_Idle.Count - 1);
        key.AnchoredPosition = _Canvas.ScreenToCanvas(camera.WorldToScreen(e.Position)) - _Canvas.Size * 0.5f;
        key.SceneObject.SetActive(true);
        _Flying.Add(key);
    }

    protected override void Update()
    {
        if (_Icon == null)
        {
            return;
        }

        var target = _Icon.SceneObject.Parent!.GetComponent<UiElement>()!.AnchoredPosition + _Icon.AnchoredPosition;
        var step = Speed * GameTime.UnscaledDeltaTime;
        for (var i = _Flying.Count - 1; i >= 0; i--)
        {
            var key = _Flying[i];
            var offset = target - key.AnchoredPosition;
            var distance = offset.Length();
            if (distance >= AcceptedDistance)
            {
                key.AnchoredPosition += offset * (MathF.Min(step, distance) / distance);
                continue;
            }

            key.SceneObject.SetActive(false);
            _Flying.RemoveAt(i);
            _Idle.Add(key);
            KeysLanded++;
            SoundManager.PlaySFX(CoinSound, CoinSoundVolume);
            _Bounce = 0f;
        }

        if (_Bounce >= 0f)
        {
            _Bounce += GameTime.UnscaledDeltaTime;
            var t = _Bounce / BounceSeconds;
            var scale = t <= 1f ? 1f + (BounceScale - 1f) * t : t <= 2f ? BounceScale : MathF.Max(1f, BounceScale - (BounceScale - 1f) * (t - 2f));
            _Icon.Transform.LocalScale = new Vector2(scale, scale);
            if (t >= 3f)
            {
                _Bounce = -1f;
                _Icon.Transform.LocalScale = Vector2.One;
            }
        }

        ShowCount();
    }

    // The ladder's numbers, rewritten only when they change.
    private void ShowCount()
    {
        var record = PersistenceManager.GetCurrentSaveFile()?.BuddyRescueProgressionData;
        if (record == null || _Count == null)
        {
            return;
        }

        var collected = record.TotalKeysCollected - _Flying.Count;
        if (collected == _ShownCollected && record.CurrentKeyRequirement == _ShownRequired)
        {
            return;
        }

        (_ShownCollected, _ShownRequired) = (collected, record.CurrentKeyRequirement);
        _Count.Text = collected.ToString(CultureInfo.InvariantCulture) + "/" + _ShownRequired.ToString(CultureInfo.InvariantCulture);
    }
}
