using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// What stands on the ground past a campaign level's end: the player's house in the equipped house skin at the
/// player's tier, and beside it the narrative character of the equipped bird skin when its next dialogue comes with
/// this level (King Spiky as a figure of his own, any other character in its bird skin). A place further on is kept
/// for the figure of a live event. The house's tier parts are hidden while the character waits there
/// (<see cref="TryToHideHouseSkinAtTheEndOfLevel"/>).
/// </summary>
public sealed class LevelEndHouseDisplay : Behaviour
{
    /// <summary>From the start of the level end's ground: the character first, the house behind it, the event's place after.</summary>
    public static readonly Vector2 NpcOffset = new(3.2f, HouseTemplates.BirdStandHeight);

    public static readonly Vector2 HouseOffset = new(5.6f, 0f);

    public static readonly Vector2 EventFigureOffset = new(10.8f, HouseTemplates.BirdStandHeight);

    /// <summary>King Spiky stands larger than a bird: he is the king.</summary>
    public const float KingSpikyScale = 1.5f;

    private readonly Action _OnHouseLoaded;
    private readonly Action<PlayerSkinUpdatedEvent> _OnSkinChanged;
    private SkinnableDisplayComponent? _HouseDisplay;
    private SkinnableDisplayComponent? _NPC;
    private SkinnableDisplayComponent? _KingSpikyDisplay;
    private SceneObject? _KingSpiky;
    private SceneObject? _EventFigureSpot;
    private HouseProgressionController? _HouseProgressionController;

    public LevelEndHouseDisplay()
    {
        _OnHouseLoaded = HandleHouseLoaded;
        _OnSkinChanged = _ => SetupNarrativeNPC();
    }

    public SkinnableDisplayComponent? HouseDisplay => _HouseDisplay;

    public SkinnableDisplayComponent? NPC => _NPC;

    public SceneObject? KingSpiky => _KingSpiky;

    /// <summary>Where a live event's figure stands at the level end (empty while no event gives one).</summary>
    public SceneObject? EventFigureSpot => _EventFigureSpot;

    public HouseProgressionController? HouseProgressionController => _HouseProgressionController;

    /// <summary>A scene step: puts the displays on the level end's ground of <paramref name="scene"/>'s campaign level.</summary>
    public static LevelEndHouseDisplay? AttachTo(BaseSceneManager scene)
    {
        if (scene?.LevelGeneratorObject?.GetComponent<LevelPieceSeriesGenerator>() is not { LevelEndGround: { } ground })
        {
            return null;
        }
        var root = new SceneObject("LevelEndHouse", ground);
        root.SetActive(false);
        var displays = root.AddComponent<LevelEndHouseDisplay>();
        displays._HouseDisplay = Slot(root, "HouseDisplay", HouseOffset);
        displays._NPC = Slot(root, "NPC", NpcOffset);
        // The character faces the bird that comes from the left.
        displays._KingSpiky = new SceneObject("KingSpiky", root);
        displays._KingSpiky.Transform.LocalPosition = NpcOffset;
        displays._KingSpiky.Transform.LocalScale = new Vector2(KingSpikyScale, KingSpikyScale);
        displays._KingSpikyDisplay = displays._KingSpiky.AddComponent<SkinnableDisplayComponent>();
        displays._EventFigureSpot = new SceneObject("EventFigureSpot", root);
        displays._EventFigureSpot.Transform.LocalPosition = EventFigureOffset;
        root.SetActive(true);
        return displays;
    }

    private static SkinnableDisplayComponent Slot(SceneObject root, string name, Vector2 at)
    {
        var holder = new SceneObject(name, root);
        holder.Transform.LocalPosition = at;
        return holder.AddComponent<SkinnableDisplayComponent>();
    }

    protected override void Awake()
    {
        if (_HouseDisplay != null)
        {
            _HouseDisplay.CurrentSkinDidFinishedLoading += _OnHouseLoaded;
        }
    }

    protected override void OnEnable() => PlayerSkinUpdatedEvent.AddObserver(_OnSkinChanged);

    protected override void OnDisable() => PlayerSkinUpdatedEvent.RemoveObserver(_OnSkinChanged);

    protected override void Start()
    {
        var key = HouseLevelStart.HouseSkinKey(isHouseEnabled: true);
        _HouseDisplay?.Show(HouseProgressionManager.FindHouseSkin(key)?.Asset, shouldReverseHorizontalScale: false);
        SetupNarrativeNPC();
    }

    protected override void OnDestroy()
    {
        if (_HouseDisplay != null)
        {
            _HouseDisplay.CurrentSkinDidFinishedLoading -= _OnHouseLoaded;
        }
        if (ReferenceEquals(HouseProgressionManager.LevelEndHouseProgressionController, _HouseProgressionController))
        {
            HouseProgressionManager.LevelEndHouseProgressionController = null;
        }
    }

    /// <summary>The house is shown: at the player's tier, and known to the house as its level-end house.</summary>
    private void HandleHouseLoaded()
    {
        _HouseProgressionController = _HouseDisplay?.CurrentDisplay?.GetComponent<HouseProgressionController>();
        if (_HouseProgressionController == null)
        {
            return;
        }
        _HouseProgressionController.EnableTierComponentsForTier(HouseProgressionTracker.SharedInstance.CurrentTier);
        HouseProgressionManager.LevelEndHouseProgressionController = _HouseProgressionController;
    }

    /// <summary>The character of the equipped skin's next dialogue, when it comes with this level; none otherwise.</summary>
    public void SetupNarrativeNPC()
    {
        var skin = LocalUser.CurrentPlayerSkinKey;
        if (_KingSpiky == null || _NPC == null)
        {
            return;
        }
        var character = PassiveNarrativeManager.CanSetupNPCForLevel(skin) ? PassiveNarrativeManager.NonPlayerSkinIDForPlayerSkin(skin) : null;
        if (character == null)
        {
            _KingSpiky.SetActive(false);
            _NPC.SceneObject.SetActive(false);
            return;
        }
        if (character == LevelEndTriggerController.NPC_KING_SPIKY_ID)
        {
            _KingSpiky.SetActive(true);
            _NPC.SceneObject.SetActive(false);
            _KingSpikyDisplay?.Show(PlayerSkinDatabaseManager.Find(character)?.Asset, shouldReverseHorizontalScale: true, failWhenMissing: false);
            return;
        }
        _KingSpiky.SetActive(false);
        _NPC.SceneObject.SetActive(true);
        if (PlayerSkinDatabaseManager.Find(character) is { } found)
        {
            _NPC.Show(found.Asset, shouldReverseHorizontalScale: true, failWhenMissing: false);
        }
    }

    /// <summary>
    /// At a run's start, in campaign and mini-game play: the level-end house hides its tier parts while the character
    /// waits there, and otherwise shows the player's tier.
    /// </summary>
    public static void TryToHideHouseSkinAtTheEndOfLevel()
    {
        if (GameStateManager.CurrentGameType is not (GameType.Normal or GameType.MiniGame)
            || HouseProgressionManager.LevelEndHouseProgressionController is not { } house)
        {
            return;
        }
        if (PassiveNarrativeManager.CanSetupNPCForLevel(LocalUser.CurrentPlayerSkinKey))
        {
            house.HideAllTierComponents();
        }
        else
        {
            house.EnableTierComponentsForTier(HouseProgressionTracker.SharedInstance.CurrentTier);
        }
    }
}
