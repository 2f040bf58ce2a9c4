namespace Pebblewing.Platform;

/// <summary>
/// Draws a box of any size from a family of tiles instead of stretching one picture over it, so a long ground, a
/// tall wall and a small step all keep the same grain. Two kinds of family:
/// <list type="bullet">
/// <item>a ground family ("name" for the top row, "name/fill" below): no side edges, so grounds laid side by side
/// join without a seam;</item>
/// <item>a bordered family ("name/TBLR" with a 0 or 1 for each edge that is the box's own), which frames the box
/// however many tiles it takes.</item>
/// </list>
/// Switching it off hides every tile (a broken block); <see cref="SetFamily"/> re-skins the tiles in place.
/// </summary>
public sealed class TiledSprite : Behaviour
{
    /// <summary>Size in world units of the ground's fill tiles (the top row's tiles are one unit).</summary>
    public const float FillTileSize = 2f;

    private readonly List<SpriteRenderer> _Tiles = [];
    private readonly List<string> _Suffixes = [];
    private string _Family = string.Empty;

    public string Family => _Family;

    public Vector2 Size { get; private set; }

    public IReadOnlyList<SpriteRenderer> Tiles => _Tiles;

    /// <summary>Whether <paramref name="family"/> names a tile family of the atlas.</summary>
    public static bool IsFamily(string family)
    {
        var atlas = Graphics.Atlas;
        return atlas != null && (atlas.Get(family + FillSuffix) != null || atlas.Get(family + BorderSuffix(true, true, true, true)) != null);
    }

    /// <summary>
    /// Draws <paramref name="size"/> from <paramref name="family"/> with its left-bottom corner at the parent's origin
    /// plus <paramref name="corner"/>; returns the drawing's object, carrying the <see cref="TiledSprite"/>.
    /// </summary>
    public static SceneObject Add(SceneObject parent, string family, Vector2 size, int sortingLayer, int order, Vector2 corner = default)
    {
        var drawing = new SceneObject(family, parent);
        drawing.Transform.LocalPosition = corner;
        var tiled = drawing.AddComponent<TiledSprite>();
        tiled.Build(family, size, sortingLayer, order);
        return drawing;
    }

    /// <summary>Re-skins every tile with the same place in <paramref name="family"/>; an unknown family changes nothing.</summary>
    public void SetFamily(string family)
    {
        var atlas = Graphics.Atlas;
        if (atlas == null || string.Equals(family, _Family, StringComparison.Ordinal) || !IsFamily(family))
        {
            return;
        }
        _Family = family;
        for (var i = 0; i < _Tiles.Count; i++)
        {
            _Tiles[i].Sprite = atlas.Get(family + _Suffixes[i]) ?? _Tiles[i].Sprite;
        }
    }

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool shown)
    {
        for (var i = 0; i < _Tiles.Count; i++)
        {
            _Tiles[i].Enabled = shown;
        }
    }

    private const string FillSuffix = "/fill";

    private static string BorderSuffix(bool top, bool bottom, bool left, bool right) =>
        "/" + (top ? "1" : "0") + (bottom ? "1" : "0") + (left ? "1" : "0") + (right ? "1" : "0");

    private void Build(string family, Vector2 size, int sortingLayer, int order)
    {
        _Family = family;
        Size = size;
        var atlas = Graphics.Atlas;
        if (atlas == null || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        if (atlas.Get(family + FillSuffix) != null)
        {
            // The grass row is one tile high (or the whole box when it is thinner); the rest is filled by larger tiles.
            var top = MathF.Min(1f, size.Y);
            AddRow(atlas, family, string.Empty, 0f, size.Y - top, size.X, top, 1f, sortingLayer, order);
            var below = size.Y - top;
            if (below > 0.01f)
            {
                var rows = Math.Max(1, (int)MathF.Round(below / FillTileSize));
                var h = below / rows;
                for (var r = 0; r < rows; r++)
                {
                    AddRow(atlas, family, FillSuffix, 0f, below - (h * (r + 1)), size.X, h, FillTileSize, sortingLayer, order);
                }
            }
            return;
        }
        var columns = Math.Max(1, (int)MathF.Round(size.X));
        var rowsCount = Math.Max(1, (int)MathF.Round(size.Y));
        var tile = new Vector2(size.X / columns, size.Y / rowsCount);
        for (var r = 0; r < rowsCount; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var suffix = BorderSuffix(r == 0, r == rowsCount - 1, c == 0, c == columns - 1);
                var centre = new Vector2((c + 0.5f) * tile.X, size.Y - ((r + 0.5f) * tile.Y));
                AddTile(atlas, family, suffix, centre, tile, sortingLayer, order);
            }
        }
    }

    private void AddRow(SpriteAtlas atlas, string family, string suffix, float x, float y, float width, float height, float tileWidth,
        int sortingLayer, int order)
    {
        var columns = Math.Max(1, (int)MathF.Round(width / tileWidth));
        var w = width / columns;
        for (var c = 0; c < columns; c++)
        {
            AddTile(atlas, family, suffix, new Vector2(x + ((c + 0.5f) * w), y + (height * 0.5f)), new Vector2(w, height), sortingLayer, order);
        }
    }

    private void AddTile(SpriteAtlas atlas, string family, string suffix, Vector2 centre, Vector2 size, int sortingLayer, int order)
    {
        var sprite = atlas.Get(family + suffix);
        if (sprite == null)
        {
            return;
        }
        var tile = new SceneObject("Tile", SceneObject);
        // Tiles are drawn from their centres; a pivot elsewhere is honoured all the same.
        tile.Transform.LocalPosition = centre + (size * (sprite.Pivot - new Vector2(0.5f, 0.5f)));
        var renderer = tile.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = size;
        renderer.SortingLayer = sortingLayer;
        renderer.OrderInLayer = order;
        renderer.Enabled = Enabled;
        _Tiles.Add(renderer);
        _Suffixes.Add(suffix);
    }
}
