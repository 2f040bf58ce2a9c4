using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>What sets a bird apart besides its colours.</summary>
public enum BirdTrim
{
    None,
    Belly,
    BigEyes,
    Crest,
    Antenna,
    Headband,
    CrownAndSpikes,
    Mystery,
}

/// <summary>How a skin's egg is marked.</summary>
public enum EggPattern
{
    Plain,
    Spots,
    Stripes,
    Gold,
}

/// <summary>One bird skin's art: its key, its palette and trim, and the eggs it lays (as many as its egg rule asks).</summary>
public sealed class PlayerSkinLook
{
    public PlayerSkinLook(string key, uint body, uint wing, uint beak, BirdTrim trim, uint trimColor, uint shot, uint shotShade, uint streak, params (uint Color, uint Shade, EggPattern Pattern, uint Mark)[] eggs)
    {
        Key = key;
        Body = body;
        Wing = wing;
        Beak = beak;
        Trim = trim;
        TrimColor = trimColor;
        Shot = shot;
        ShotShade = shotShade;
        Streak = streak;
        Eggs = eggs;
    }

    public string Key { get; }

    public uint Body { get; }

    public uint Wing { get; }

    public uint Beak { get; }

    public BirdTrim Trim { get; }

    public uint TrimColor { get; }

    public uint Shot { get; }

    public uint ShotShade { get; }

    public uint Streak { get; }

    public IReadOnlyList<(uint Color, uint Shade, EggPattern Pattern, uint Mark)> Eggs { get; }
}

/// <summary>
/// The bird skins, painted in the game's flat style: the same round bird as the default one in each skin's colours
/// and trim, its eggs, its fever shot, a round icon of its head and an icon of its egg. The default bird
/// ("player.chicken") keeps the game's own "bird", "egg" and bullet sprites, untouched; only its icons are new.
/// </summary>
public static class PlayerSkinArt
{
    public const string DefaultSkinKey = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;

    /// <summary>Every bird skin's look in catalogue order, the default bird first.</summary>
    public static IReadOnlyList<PlayerSkinLook> Looks { get; } =
    [
        new(DefaultSkinKey, GameArt.BirdBodyColor, GameArt.BirdWingColor, GameArt.BirdBeakColor, BirdTrim.None, 0, BulletArt.ShotColor, BulletArt.ShotShadeColor, BulletArt.StreakColor, (GameArt.EggColor, GameArt.EggShadeColor, EggPattern.Plain, 0)),
        new("player.duck", 0xFFFFFF, 0xDCE3EA, 0xF59B1E, BirdTrim.None, 0, 0xFFFFFF, 0xBFD7EA, 0x7CC4F2, (0xE7F3FB, 0xC4DCEB, EggPattern.Plain, 0)),
        new("player.penguin", 0x2F3B52, 0x1E2638, 0xF5A623, BirdTrim.Belly, 0xFFFFFF, 0xBFE9FF, 0x7FC8F0, 0x3A86C8, (0xFFFFFF, 0xD5E3EE, EggPattern.Spots, 0x2F3B52)),
        new("player.owl", 0xA9784A, 0x7E5533, 0xF2C14E, BirdTrim.BigEyes, 0xFFF1C9, 0xC49A6C, 0x8E6640, 0x5D4128, (0xE9D6B8, 0xCBB28C, EggPattern.Spots, 0x8E6640)),
        new("player.parrot", 0x3DBE5A, 0x238C3E, 0xF2E14C, BirdTrim.Crest, 0xE8413C, 0xE8413C, 0xB82B27, 0xF2E14C, (0xBFF0C8, 0x93D6A1, EggPattern.Stripes, 0xE8413C)),
        new("player.flamingo", 0xF78FB3, 0xE0628F, 0x2B2B3A, BirdTrim.Crest, 0xFFC2D6, 0xFFC2D6, 0xF78FB3, 0xE0628F, (0xFFE0EB, 0xF5BCD0, EggPattern.Plain, 0)),
        new("player.crow", 0x3A3A4A, 0x24242F, 0x8C8C99, BirdTrim.None, 0, 0x6E5AA8, 0x4B3C7A, 0x2B2B3A, (0x8C95A6, 0x6B7385, EggPattern.Spots, 0x3A3A4A)),
        new("player.robot", 0xB9C2CC, 0x8A95A1, 0x5AC8FA, BirdTrim.Antenna, 0xFF5A5F, 0x5AC8FA, 0x2E9BD6, 0xFF5A5F, (0xD8DEE4, 0xAEB7C1, EggPattern.Stripes, 0x5AC8FA)),
        new("player.ninja", 0x34406B, 0x232B4A, 0xF2A516, BirdTrim.Headband, 0xE8413C, 0xC6CCD6, 0x8A95A1, 0xE8413C, (0x4A5687, 0x34406B, EggPattern.Stripes, 0xE8413C)),
        new("player.rainbow", 0xFFFFFF, 0xF2F2F2, 0xF2662E, BirdTrim.Crest, 0x9B5DE5, 0xFF6FB5, 0x9B5DE5, 0x00BBF9,
            (0xFF5A5F, 0xD63D42, EggPattern.Plain, 0),
            (0xFF9F1C, 0xE0800B, EggPattern.Plain, 0),
            (0xFFE74C, 0xE8C72A, EggPattern.Plain, 0),
            (0x6BD66B, 0x48B548, EggPattern.Plain, 0),
            (0x4CC9F0, 0x2AA8D0, EggPattern.Plain, 0)),
        // The special egg (first) starts each new stack; the plain one follows.
        new("player.kingspiky", 0x8E5BD9, 0x6A3DB0, 0xF2A516, BirdTrim.CrownAndSpikes, 0xFFD23F, 0xFFD23F, 0xE8A317, 0x8E5BD9,
            (0xFFD23F, 0xE8A317, EggPattern.Gold, 0xFFFFFF),
            (0xD9C4F5, 0xB79BE3, EggPattern.Spots, 0x8E5BD9)),
        // The two pre-registration skins.
        new("player.bluejay", 0x3A7BD5, 0x2A5DA8, 0x2B2B3A, BirdTrim.Crest, 0xFFFFFF, 0x7FC8F0, 0x3A86C8, 0xFFFFFF, (0xCFE3FA, 0xA6C6EE, EggPattern.Spots, 0x2A5DA8)),
        new("player.goldfinch", 0xFFD23F, 0xE0A800, 0xF2A07B, BirdTrim.Headband, 0x2B2B3A, 0xFFE98A, 0xE0B400, 0x2B2B3A, (0xFFF3C4, 0xF2DC8C, EggPattern.Stripes, 0x2B2B3A)),
        new("player.secret", 0x4A4A5C, 0x35354A, 0x6E6E85, BirdTrim.Mystery, 0xFFD23F, 0x4A4A5C, 0x35354A, 0xFFD23F, (0x5C5C73, 0x46465A, EggPattern.Spots, 0xFFD23F)),
    ];

    /// <summary>The sprite of the bird of skin <paramref name="key"/>.</summary>
    public static string BirdSpriteFor(string key) => key == DefaultSkinKey ? "bird" : "skin-" + key;

    /// <summary>
    /// The frame of skin <paramref name="key"/> in <paramref name="pose"/> (one of <see cref="BirdArt.Poses"/>); the
    /// default bird's are its own frames. A skin without painted poses (a downloaded one) has none of these.
    /// </summary>
    public static string PoseSpriteFor(string key, string pose) => key == DefaultSkinKey ? BirdArt.FrameOf(pose) : BirdSpriteFor(key) + "." + pose;

    /// <summary>The sprite of egg <paramref name="index"/> of skin <paramref name="key"/>.</summary>
    public static string EggSpriteFor(string key, int index) => key == DefaultSkinKey && index == 0 ? "egg" : "skin-" + key + ".eggs." + index;

    public static string IconSpriteFor(string key) => "icon-" + key;

    public static string EggIconSpriteFor(string key) => "eggicon-" + key;

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>Paints every skin's sprites (the default bird's own bird, egg and bullet are painted by the game's art).</summary>
    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        foreach (var look in Looks)
        {
            var isDefault = look.Key == DefaultSkinKey;
            if (!isDefault)
            {
                PaintBird(builder.BeginSprite(BirdSpriteFor(look.Key), 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f)), look, null);
                // The same flip-book as the default bird, so a worn skin runs, jumps, dies and cheers in its own colours.
                foreach (var pose in BirdArt.Poses)
                {
                    PaintBird(builder.BeginSprite(PoseSpriteFor(look.Key, pose.Name), 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f)), look, pose);
                }
                PaintBullet(builder, look);
            }
            for (var i = 0; i < look.Eggs.Count; i++)
            {
                if (!isDefault || i > 0)
                {
                    PaintEgg(builder.BeginSprite(EggSpriteFor(look.Key, i), 48, 60, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f)), look.Eggs[i]);
                }
            }
            PaintIcon(builder.BeginSprite(IconSpriteFor(look.Key), 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f)), look);
            var eggIcon = builder.BeginSprite(EggIconSpriteFor(look.Key), 48, 60, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
            PaintEgg(eggIcon, look.Eggs[^1]);
        }
    }

    private static readonly BirdArt.Pose _Standing = new("idle", 0, 0, BirdArt.Wing.Folded, BirdArt.Eyes.Open, false);

    // The default bird's shape (see the game's bird) in the skin's colours and trim, standing or in a pose.
    private static void PaintBird(SpritePainter p, PlayerSkinLook look, BirdArt.Pose? pose)
    {
        var posed = pose ?? _Standing;
        BirdArt.PaintFeet(p, posed, look.Beak);
        if (look.Trim == BirdTrim.CrownAndSpikes)
        {
            for (var i = 0; i < 4; i++)
            {
                var x = 6 + (i * 7);
                p.FillTriangle(new Vector2(x, 22 + (i * 2)), new Vector2(x + 3, 6 + (i * 3)), new Vector2(x + 8, 24 + (i * 2)), C(look.Wing));
            }
        }
        p.FillCircle(31, 33, 25, C(look.Wing));
        p.FillCircle(31, 31, 24, C(look.Body));
        p.FillTriangle(new Vector2(12, 20), new Vector2(0, 14), new Vector2(8, 32), C(look.Wing));
        if (look.Trim == BirdTrim.Belly)
        {
            p.FillEllipse(36, 40, 14, 13, C(look.TrimColor));
        }
        BirdArt.PaintWing(p, posed.Wing, look.Wing);
        switch (look.Trim)
        {
            case BirdTrim.BigEyes:
                p.FillCircle(40, 22, 11, C(look.TrimColor));
                p.FillCircle(42, 22, 9, Color32.White);
                p.FillCircle(44, 22, 5, C(GameArt.InkColor));
                break;
            case BirdTrim.Headband:
                p.FillRect(12, 14, 40, 7, C(look.TrimColor));
                p.FillTriangle(new Vector2(12, 14), new Vector2(2, 10), new Vector2(4, 22), C(look.TrimColor));
                break;
            case BirdTrim.Mystery:
                // A question mark on the body: the skin is a surprise until it is unlocked.
                p.OutlineCircle(28, 30, 8, 3, C(look.TrimColor));
                p.FillRect(18, 24, 10, 12, C(look.Body));
                p.FillRect(27, 37, 3, 6, C(look.TrimColor));
                p.FillRect(27, 46, 3, 3, C(look.TrimColor));
                break;
        }
        if (posed.Band && look.Trim != BirdTrim.Headband)
        {
            BirdArt.PaintFeverBand(p);
        }
        if (posed.Eyes != BirdArt.Eyes.Open)
        {
            BirdArt.PaintEyes(p, posed.Eyes, look.Body);
        }
        else
        {
            if (look.Trim != BirdTrim.BigEyes)
            {
                p.FillCircle(42, 22, 7, Color32.White);
                p.FillCircle(44, 22, 4, C(GameArt.InkColor));
            }
            p.FillCircle(45, 20, 1, Color32.White);
        }
        p.FillTriangle(new Vector2(52, 27), new Vector2(63, 32), new Vector2(52, 37), C(look.Beak));
        switch (look.Trim)
        {
            case BirdTrim.Crest:
                p.FillTriangle(new Vector2(26, 10), new Vector2(30, 0), new Vector2(34, 9), C(look.TrimColor));
                p.FillTriangle(new Vector2(32, 10), new Vector2(38, 1), new Vector2(40, 11), C(look.TrimColor));
                break;
            case BirdTrim.Antenna:
                p.FillRect(30, 0, 3, 10, C(look.Wing));
                p.FillCircle(31, 2, 3, C(look.TrimColor));
                break;
            case BirdTrim.CrownAndSpikes:
                p.FillRect(24, 4, 18, 6, C(look.TrimColor));
                p.FillTriangle(new Vector2(24, 5), new Vector2(24, 0), new Vector2(29, 5), C(look.TrimColor));
                p.FillTriangle(new Vector2(30, 5), new Vector2(33, 0), new Vector2(36, 5), C(look.TrimColor));
                p.FillTriangle(new Vector2(37, 5), new Vector2(42, 0), new Vector2(42, 5), C(look.TrimColor));
                break;
        }
    }

    private static void PaintEgg(SpritePainter p, (uint Color, uint Shade, EggPattern Pattern, uint Mark) egg)
    {
        p.FillEllipse(24, 31, 23, 28, C(egg.Shade));
        p.FillEllipse(22, 29, 20, 26, C(egg.Color));
        switch (egg.Pattern)
        {
            case EggPattern.Spots:
                p.FillCircle(14, 34, 4, C(egg.Mark));
                p.FillCircle(28, 22, 3, C(egg.Mark));
                p.FillCircle(30, 42, 5, C(egg.Mark));
                break;
            case EggPattern.Stripes:
                p.FillRect(6, 26, 34, 5, C(egg.Mark));
                p.FillRect(6, 38, 34, 5, C(egg.Mark));
                break;
            case EggPattern.Gold:
                p.FillTriangle(new Vector2(12, 30), new Vector2(16, 20), new Vector2(20, 30), C(egg.Shade));
                p.FillTriangle(new Vector2(20, 30), new Vector2(24, 18), new Vector2(28, 30), C(egg.Shade));
                p.FillTriangle(new Vector2(28, 30), new Vector2(32, 20), new Vector2(36, 30), C(egg.Shade));
                break;
        }
        p.FillEllipse(15, 18, 4, 7, Color32.White);
    }

    private static void PaintBullet(AtlasBuilder builder, PlayerSkinLook look)
    {
        var p = builder.BeginSprite(BulletArt.SpriteNameFor(look.Key), BulletArt.Width, BulletArt.Height, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillTriangle(new Vector2(0, 10), new Vector2(20, 3), new Vector2(20, 17), C(look.Streak));
        p.FillEllipse(27, 10, 12, 9, C(look.ShotShade));
        p.FillEllipse(28, 9, 10, 7, C(look.Shot));
        p.FillEllipse(31, 6, 3, 2, C(BulletArt.GlintColor));
    }

    // A round badge with the bird's head: its body colour on a light ring, the eye and beak.
    private static void PaintIcon(SpritePainter p, PlayerSkinLook look)
    {
        p.FillCircle(32, 32, 31, C(look.Wing));
        p.FillCircle(32, 32, 27, C(look.Body));
        p.FillCircle(38, 26, 8, Color32.White);
        p.FillCircle(40, 26, 5, C(GameArt.InkColor));
        p.FillTriangle(new Vector2(48, 32), new Vector2(62, 38), new Vector2(48, 44), C(look.Beak));
        if (look.Trim is BirdTrim.Crest or BirdTrim.CrownAndSpikes or BirdTrim.Antenna or BirdTrim.Headband or BirdTrim.Mystery or BirdTrim.Belly)
        {
            p.FillRect(20, 6, 24, 6, C(look.TrimColor));
        }
    }
}
