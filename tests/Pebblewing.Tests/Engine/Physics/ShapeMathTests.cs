/*
 * Checks the geometry in ShapeMath directly on boxes and circles in world space, with no host,
 * scene or stepping. Separation gives a signed gap, negative when the shapes overlap, and a normal
 * pointing from the second shape towards the first; BuildContact takes both and produces one or
 * two contact points. Sweep moves a shape along a unit direction and Raycast does the same for a
 * point, each reporting the distance and normal of a hit. Expected values are worked out from box
 * faces, which lie half a size from the centre, and from circle radii.
 */
using System.Numerics;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

public sealed class ShapeMathTests
{
    /// <summary>
    /// Allows for float rounding in computed distances and points. Values that must come out exact,
    /// such as axis normals and zero distances, are compared without it.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static WorldShape Box(float x, float y, float w = 1f, float h = 1f) => WorldShape.Box(new Vector2(x, y), new Vector2(w, h));

    private static WorldShape Circle(float x, float y, float r = 0.5f) => WorldShape.Circle(new Vector2(x, y), r);

    /// <summary>
    /// The rows carry only a name and the expected numbers; Case turns the name into the two
    /// shapes. A new row needs an arm with the same text there, or the lookup throws.
    /// </summary>
    public static TheoryData<string, float, float, float> Separations => new()
    {
        // name, separation, normal x, normal y (normal from the second shape towards the first)
        { "box above box, gap 0.25", 0.25f, 0f, 1f },
        { "box left of box, gap 0.5", 0.5f, -1f, 0f },
        { "box sunk 0.1 into box top", -0.1f, 0f, 1f },
        { "circle above box, gap 0.2", 0.2f, 0f, 1f },
        { "box right of circle, gap 0.3", 0.3f, 1f, 0f },
        { "circle over box corner", MathF.Sqrt(0.5f) - 0.5f, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { "circle centre inside box", -0.9f, 0f, 1f },
        { "circles apart 0.5", 0.5f, 1f, 0f },
    };

    /// <summary>
    /// Two arms worked through: the circle at (1, 1) is sqrt(0.5) from the box corner at (0.5,
    /// 0.5), less its radius 0.5. For the circle centred inside the 2x1 box, the top face is 0.4
    /// above the centre, and getting clear takes the radius as well, so the separation is -(0.4 +
    /// 0.5) = -0.9.
    /// </summary>
    private static (WorldShape A, WorldShape B) Case(string name) => name switch
    {
        "box above box, gap 0.25" => (Box(0.2f, 1.25f), Box(0f, 0f)),
        "box left of box, gap 0.5" => (Box(-1.5f, 0.3f), Box(0f, 0f)),
        "box sunk 0.1 into box top" => (Box(0.3f, 0.9f), Box(0f, 0f)),
        "circle above box, gap 0.2" => (Circle(0.1f, 1.2f), Box(0f, 0f)),
        "box right of circle, gap 0.3" => (Box(1.3f, 0f), Circle(0f, 0f)),
        "circle over box corner" => (Circle(1f, 1f), Box(0f, 0f)),
        "circle centre inside box" => (Circle(0f, 0.1f, 0.5f), Box(0f, 0f, 2f, 1f)),
        "circles apart 0.5" => (Circle(1.5f, 0f), Circle(0f, 0f)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Separations))]
    public void Separation_and_normal_point_from_the_other_shape_to_the_first(string name, float separation, float nx, float ny)
    {
        (var a, var b) = Case(name);
        var s = ShapeMath.Separation(a, b, out var normal);
        Assert.Equal(separation, s, Tolerance);
        Assert.Equal(nx, normal.X, Tolerance);
        Assert.Equal(ny, normal.Y, Tolerance);

        // Seen from the other side: same distance, opposite normal.
        var back = ShapeMath.Separation(b, a, out var reverse);
        // Swapping the arguments must only flip the normal, so callers can pass a pair in either
        // order.
        Assert.Equal(separation, back, Tolerance);
        Assert.Equal(-nx, reverse.X, Tolerance);
        Assert.Equal(-ny, reverse.Y, Tolerance);
    }

    [Fact]
    public void Box_resting_on_a_wider_box_touches_along_the_whole_bottom_with_two_points()
    {
        // The upper box spans x 0 to 1 with its bottom at 0.505, and the ground's top is at 0.5.
        // The two points mark the ends of the shared span, at the middle of the gap: y = 0.5025.
        var upper = Box(0.5f, 1.005f);
        var ground = Box(0f, 0f, 4f, 1f);
        var s = ShapeMath.Separation(upper, ground, out var n);
        ShapeMath.BuildContact(upper, ground, s, n, out var g);
        Assert.Equal(2, g.PointCount);
        Assert.Equal(new Vector2(0f, 1f), g.Normal);
        Assert.Equal(0f, g.Point0.X, Tolerance);
        Assert.Equal(1f, g.Point1.X, Tolerance);
        Assert.Equal(0.5025f, g.Point0.Y, Tolerance);
        Assert.Equal(g.Point0.Y, g.Point1.Y);
    }

    [Fact]
    public void Box_against_a_wall_has_two_points_spread_over_the_shared_height()
    {
        // A 1x1 box whose right side faces a tall wall, the box's bottom 0.3 below the wall's bottom.
        var box = Box(-1.01f, -0.3f);
        // The wall spans y -0.5 to 3.5 and the box -0.8 to 0.2, so they share -0.5 to 0.2. The
        // lower end is expected in Point0.
        var wall = Box(0f, 1.5f, 1f, 4f);
        var s = ShapeMath.Separation(box, wall, out var n);
        ShapeMath.BuildContact(box, wall, s, n, out var g);
        Assert.Equal(0.01f, s, Tolerance);
        Assert.Equal(new Vector2(-1f, 0f), n);
        Assert.Equal(2, g.PointCount);
        Assert.Equal(-0.5f, g.Point0.Y, Tolerance);
        Assert.Equal(0.2f, g.Point1.Y, Tolerance);
    }

    [Fact]
    public void Corner_to_corner_contact_has_one_point_and_a_circle_contact_one_point()
    {
        // The gaps are 0.004 in x and 0.003 in y, so the corners are 0.005 apart. The normal is
        // still the plain x axis, the one with the larger gap, and not the diagonal.
        var a = Box(1.004f, 1.003f);
        var b = Box(0f, 0f);
        var s = ShapeMath.Separation(a, b, out var n);
        ShapeMath.BuildContact(a, b, s, n, out var g);
        Assert.Equal(0.005f, s, Tolerance);
        Assert.Equal(1, g.PointCount);
        Assert.Equal(new Vector2(1f, 0f), n);

        var ball = Circle(0f, 1.004f);
        s = ShapeMath.Separation(ball, b, out n);
        ShapeMath.BuildContact(ball, b, s, n, out g);
        Assert.Equal(1, g.PointCount);
        // The ball's bottom is at 0.504 and the box's top at 0.5, so the point lies halfway, at
        // 0.502.
        Assert.Equal(0.502f, g.Point0.Y, Tolerance);
    }

    [Fact]
    public void Box_falling_onto_a_box_hits_its_top_face()
    {
        var mover = Box(0.3f, 3f);
        var ground = Box(0f, 0f, 4f, 1f);
        // The mover's bottom starts at 2.5 and the ground's top is at 0.5, so it travels 2. The
        // point takes its x from the middle of the shared span, here the mover's own 0.3.
        Assert.True(ShapeMath.Sweep(mover, -Vector2.UnitY, 5f, ground, out var d, out var n, out var p));
        Assert.Equal(2f, d, Tolerance);
        Assert.Equal(Vector2.UnitY, n);
        Assert.Equal(0.5f, p.Y, Tolerance);
        Assert.Equal(0.3f, p.X, Tolerance);

        // A reach just below the distance of 2 must miss, so the sweep does not round up to a hit.
        Assert.False(ShapeMath.Sweep(mover, -Vector2.UnitY, 1.99f, ground, out _, out _, out _));
    }

    /// <summary>
    /// In the sliding and falling rows the faces line up exactly, with no overlap across the
    /// motion, and that is not a hit. In the last row the mover's right face starts at -2.5 and
    /// needs 2 to reach the box, but has only 1.9.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Misses => new()
    {
        // name, mover x, mover y, direction x, direction y, distance: a 1x1 box against a 1x1 box at the origin
        { "slides along the top face", -3f, 1f, 1f, 0f, 6f },
        { "falls past the side face", 1f, 3f, 0f, -1f, 6f },
        { "moves away while touching", 0f, 1f, 0f, 1f, 1f },
        { "moves away from the side while touching", 1f, 0.2f, 1f, 0f, 1f },
        { "passes above", -3f, 1.5f, 1f, 0f, 6f },
        { "stops short", -3f, 0f, 1f, 0f, 1.9f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Box_sweep_misses_what_it_only_grazes_or_never_reaches(string name, float x, float y, float dx, float dy, float distance)
    {
        // The name is passed as the failure message, so a failing row identifies itself.
        Assert.False(ShapeMath.Sweep(Box(x, y), Vector2.Normalize(new Vector2(dx, dy)), distance, Box(0f, 0f), out _, out _, out _), name);
    }

    [Fact]
    public void A_sweep_that_starts_inside_or_touching_and_moving_in_hits_at_zero_with_the_way_out()
    {
        // Sunk 0.05 into the top, moving right: the way out is up, not back along the motion.
        Assert.True(ShapeMath.Sweep(Box(0.2f, 0.95f), Vector2.UnitX, 1f, Box(0f, 0f), out var d, out var n, out _));
        Assert.Equal(0f, d);
        Assert.Equal(Vector2.UnitY, n);

        // Exactly on the top face, moving down into it.
        Assert.True(ShapeMath.Sweep(Box(0.2f, 1f), -Vector2.UnitY, 1f, Box(0f, 0f), out d, out n, out _));
        // Touching counts as a hit here because the motion goes into the face; the same contact
        // with motion away from it is among the misses.
        Assert.Equal(0f, d);
        Assert.Equal(Vector2.UnitY, n);
    }

    [Fact]
    public void Circle_sweeps_round_a_box_corner_and_a_box_sweeps_into_a_circle()
    {
        // A circle moving down whose path only clips the box's top-right corner meets the rounded corner.
        var ball = Circle(0.8f, 3f);
        Assert.True(ShapeMath.Sweep(ball, -Vector2.UnitY, 5f, Box(0f, 0f), out var d, out var n, out _));
        // The circle passes 0.3 to the right of the corner at x 0.5. With radius 0.5 it touches
        // when its centre is sqrt(0.25 - 0.09) = 0.4 above the corner, so it travels 3 - 0.5 - 0.4
        // = 2.1 and the normal is (0.6, 0.8).
        var dy = MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(3f - 0.5f - dy, d, Tolerance);
        Assert.Equal(0.3f / 0.5f, n.X, Tolerance);
        Assert.Equal(dy / 0.5f, n.Y, Tolerance);

        // Clear of the corner entirely.
        Assert.False(ShapeMath.Sweep(Circle(1.01f, 3f), -Vector2.UnitY, 5f, Box(0f, 0f), out _, out _, out _));

        // A box moving right into a circle: normal from the circle back towards the box.
        Assert.True(ShapeMath.Sweep(Box(-3f, 0f), Vector2.UnitX, 5f, Circle(0f, 0f), out d, out n, out var p));
        // The box's right face starts at -2.5 and the circle's left edge is at -0.5, which leaves
        // 2 to travel.
        Assert.Equal(2f, d, Tolerance);
        Assert.Equal(-Vector2.UnitX, n);
        Assert.Equal(-0.5f, p.X, Tolerance);

        Assert.True(ShapeMath.Sweep(Circle(-3f, 0f), Vector2.UnitX, 5f, Circle(0f, 0f), out d, out n, out _));
        Assert.Equal(2f, d, Tolerance);
        Assert.Equal(-Vector2.UnitX, n);
    }

    [Fact]
    public void Rays_hit_faces_and_a_ray_starting_inside_hits_at_zero_facing_back()
    {
        Assert.True(ShapeMath.Raycast(new Vector2(-5f, 0.2f), Vector2.UnitX, 10f, Box(0f, 0f), out var d, out var n));
        Assert.Equal(4.5f, d, Tolerance);
        Assert.Equal(-Vector2.UnitX, n);

        Assert.True(ShapeMath.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f, Circle(0f, 0f), out d, out n));
        Assert.Equal(4.5f, d, Tolerance);
        Assert.Equal(Vector2.UnitY, n);

        // A ray that starts inside has no entry face, so the normal is simply the reverse of its
        // direction.
        Assert.True(ShapeMath.Raycast(new Vector2(0.1f, 0.1f), Vector2.UnitX, 10f, Box(0f, 0f), out d, out n));
        Assert.Equal(0f, d);
        Assert.Equal(-Vector2.UnitX, n);

        // The face is 4.5 away, out of reach at 4.4. The ray after it points away, and a box
        // behind the origin is no hit.
        Assert.False(ShapeMath.Raycast(new Vector2(-5f, 0.2f), Vector2.UnitX, 4.4f, Box(0f, 0f), out _, out _));
        Assert.False(ShapeMath.Raycast(new Vector2(-5f, 0.2f), -Vector2.UnitX, 10f, Box(0f, 0f), out _, out _));
    }

    /// <summary>
    /// In the first row the ray from (-3, -1) along (2, 1) crosses the bottom face's line after 0.5
    /// of that vector and the left face's after 1.25. The left face comes last and gives the
    /// normal, and the distance is 1.25 times the vector's length, sqrt(5).
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float> BoxRays => new()
    {
        // name, origin x, origin y, direction x, direction y, normal x, normal y, distance (0: a miss); the 1x1 box
        // at the origin. The face entered last gives the normal, whichever axis it is on.
        { "up and right into the left face", -3f, -1f, 2f, 1f, -1f, 0f, 1.25f * MathF.Sqrt(5f) },
        { "up and right into the bottom face", -1f, -3f, 1f, 2f, 0f, -1f, 1.25f * MathF.Sqrt(5f) },
        { "down and left into the right face", 2f, 3f, -1f, -2f, 1f, 0f, 1.5f * MathF.Sqrt(5f) },
        { "straight down into the top face", 0.2f, 4f, 0f, -1f, 0f, 1f, 3.5f },
        { "along the top face", -5f, 0.5f, 1f, 0f, 0f, 0f, 0f },
        { "level above the box", -5f, 0.7f, 1f, 0f, 0f, 0f, 0f },
        { "down along the right face", 0.5f, 5f, 0f, -1f, 0f, 0f, 0f },
        { "down beside the box", -0.8f, 5f, 0f, -1f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void A_ray_at_a_box_takes_the_normal_of_the_face_it_enters_last_and_misses_along_a_face(string name, float ox,
        float oy, float dx, float dy, float nx, float ny, float distance)
    {
        var hit = ShapeMath.Raycast(new Vector2(ox, oy), Vector2.Normalize(new Vector2(dx, dy)), 20f, Box(0f, 0f), out var d, out var n);
        // The comparison with zero binds tighter than the equality, so this reads as hit ==
        // (distance > 0): a row with distance 0 must miss.
        Assert.True(hit == distance > 0f, name);
        if (hit)
        {
            // Normal and distance are compared only for hits; in the rows that miss, the zeros are
            // placeholders.
            Assert.Equal(distance, d, Tolerance);
            Assert.Equal(new Vector2(nx, ny), n);
        }
    }
}
