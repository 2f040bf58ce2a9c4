/*
 * Collects a live event's sprites from its loaded content group and, for a group from the server,
 * dresses the event's level theme with them. Setup is the way in: it has LiveEventArt read the
 * group, runs the popup step, then the theme step if the assets are RemoteGroupAssets. Both steps
 * look sprites up by the names in AssetBundleFilenames, and a failed lookup goes through Missing,
 * which logs the name and yields false. Fields are filled as the steps go, so some may already be
 * set when Setup returns false.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>The names of a live event's art in its content group.</summary>
public static class AssetBundleFilenames
{
    public const string Sprite_Atlas = "LiveEventSpriteAtlas";
    public const string Sprite_Popup_BG = "event_popup_background";
    public const string Sprite_Popup_Progress_Bar = "event_popup_progress_bar";
    public const string Sprite_Popup_Progress_Bar_BG = "event_popup_progress_bar_bg";
    public const string Sprite_Banner_BG = "event_banner_whole";
    public const string Sprite_Popup_Reminder_BG = "event_popup_reminder_whole";
    /// <summary>
    /// Setup uses this name just for the warning; the theme itself is taken from
    /// LiveEventArt.Theme, not looked up by name.
    /// </summary>
    public const string Event_Level_Theme = "LiveEventTheme";
    public const string Event_Level_Theme_Sprite_Atlas = "LiveEventLevelThemeSpriteAtlas";
    public const string Event_Level_Theme_Parallax_Background = "LiveEventThemeParallaxBackground";
    public const string Event_Level_Theme_Ground = "liveEvent_ground";
    public const string Event_Level_Theme_Ground_Top = "liveEvent_ground_top";
    public const string Event_Level_Theme_Spike = "liveEvent_spike";
    public const string Event_Localization = "event_localizations";
}

/// <summary>
/// A live event's art as its content group holds it: the popup and banner sprites and, for a group from the content
/// server, the event runs' level theme with its ground, top, spike and background.
/// </summary>
public class PebblewingLiveEventResources
{
    public const string MissingAssetLine = "LiveEvent - missing asset from assetbundle: ";

    public Sprite? PopupBackgroundSprite;
    public Sprite? PopupProgressBarSprite;
    public Sprite? PopupProgressBarBGSprite;
    public Sprite? PopupReminderBGSprite;
    public Sprite? BannerBackgroundSprite;
    public SpriteAtlas? LiveEventThemeSpriteAtlas;
    public LevelTheme? EventLevelTheme;

    /// <summary>The atlas tagged with the event's level-theme name, once the theme is set up.</summary>
    public TaggedSpriteAtlas? ThemeAtlas;

    /// <summary>True when the art is complete (see <see cref="LiveEventArt"/> for how the group holds it).</summary>
    public bool Setup(IRuntimeAssets? assets)
    {
        // No group at all is answered quietly, without the warning that an unreadable group gets
        // below.
        if (assets == null)
        {
            return false;
        }
        var art = LiveEventArt.Read(assets, out var problem);
        if (art == null)
        {
            Log.Warning("LiveEvent", MissingAssetLine + problem);
            return false;
        }
        var popup = SetupPopup(art);
        if (assets is RemoteGroupAssets)
        {
            // Runs before the two results are combined, so a popup that lacks a sprite does not
            // keep the theme from being set up; Setup still returns false then.
            var theme = SetupLevelTheme(art);
            return popup && theme;
        }
        return popup;
    }

    private bool SetupPopup(LiveEventArt art)
    {
        var atlas = art.Atlas(AssetBundleFilenames.Sprite_Atlas);
        if (atlas == null)
        {
            return Missing(AssetBundleFilenames.Sprite_Atlas);
        }
        PopupBackgroundSprite = art.Sprite(atlas, AssetBundleFilenames.Sprite_Popup_BG);
        if (PopupBackgroundSprite == null)
        {
            // The background alone may be left out: the popup then draws its own panel.
            Missing(AssetBundleFilenames.Sprite_Popup_BG);
        }
        // The chain stops at the first missing sprite: without the reminder background, the banner
        // is not looked up and gets no warning of its own.
        return Find(art, atlas, AssetBundleFilenames.Sprite_Popup_Progress_Bar, out PopupProgressBarSprite)
            && Find(art, atlas, AssetBundleFilenames.Sprite_Popup_Progress_Bar_BG, out PopupProgressBarBGSprite)
            && Find(art, atlas, AssetBundleFilenames.Sprite_Popup_Reminder_BG, out PopupReminderBGSprite)
            && Find(art, atlas, AssetBundleFilenames.Sprite_Banner_BG, out BannerBackgroundSprite);
    }

    private bool SetupLevelTheme(LiveEventArt art)
    {
        if (art.Theme == null)
        {
            return Missing(AssetBundleFilenames.Event_Level_Theme);
        }
        // Set before the remaining checks, so a non-null EventLevelTheme does not prove that the
        // theme is dressed; ThemeAtlas is set after they have passed.
        EventLevelTheme = art.Theme;
        var atlas = art.Atlas(AssetBundleFilenames.Event_Level_Theme_Sprite_Atlas);
        if (atlas == null)
        {
            return Missing(AssetBundleFilenames.Event_Level_Theme_Sprite_Atlas);
        }
        // The sprites go into locals first, so that the theme object is not changed until ground,
        // top, spike and background have all been found.
        if (!Find(art, atlas, AssetBundleFilenames.Event_Level_Theme_Ground, out var ground)
            || !Find(art, atlas, AssetBundleFilenames.Event_Level_Theme_Ground_Top, out var top)
            || !Find(art, atlas, AssetBundleFilenames.Event_Level_Theme_Spike, out var spike))
        {
            return false;
        }
        if (art.Parallax == null)
        {
            return Missing(AssetBundleFilenames.Event_Level_Theme_Parallax_Background);
        }
        LiveEventThemeSpriteAtlas = atlas;
        ThemeAtlas = new TaggedSpriteAtlas(AssetBundleFilenames.Event_Level_Theme_Sprite_Atlas, atlas);
        // The Next slots get the same sprites as the current ones, so the event theme looks the
        // same whichever of the two is drawn.
        EventLevelTheme.DirtBlockSprite = ground;
        EventLevelTheme.NextDirtBlockSprite = ground;
        EventLevelTheme.GrassBlockSprite = top;
        EventLevelTheme.NextGrassBlockSprite = top;
        EventLevelTheme.SpikeBlockSprite = spike;
        EventLevelTheme.ParallaxObject = art.Parallax;
        // Without a binding manager this step is skipped and the setup still counts as complete;
        // ThemeAtlas keeps the tagged atlas.
        SpriteAtlasBindingManager.InstanceOrNull?.ApplyRemoteSpriteAtlas(ThemeAtlas);
        return true;
    }

    private static bool Find(LiveEventArt art, SpriteAtlas atlas, string name, out Sprite? sprite)
    {
        sprite = art.Sprite(atlas, name);
        return sprite != null || Missing(name);
    }

    /// <summary>
    /// Returns false in every case, so a caller can log and fail in one expression; SetupPopup
    /// drops the result for the optional background.
    /// </summary>
    private static bool Missing(string name)
    {
        Log.Warning("LiveEvent", MissingAssetLine + name);
        return false;
    }
}
