/*
 * Turns particle and trail state into draw commands, reading the systems and trails without
 * changing them and keeping nothing between calls. Add reads the camera's pixels per unit once,
 * then hands over the systems first and the trails after them. Positions go through the camera,
 * while sizes and widths are multiplied by that scale. Particles outside the screen are skipped;
 * trail segments are not tested against it.
 */
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Engine.Particles;

/// <summary>Adds the live particles and trails to the frame's draw list, without allocating.</summary>
internal static class ParticleDrawing
{
    internal static void Add(DrawList list, Camera2D camera, List<ParticleSystem> systems, List<TrailRenderer> trails, Vector2 screen)
    {
        var ppu = camera.PixelsPerUnit;
        for (var i = 0; i < systems.Count; i++)
        {
            AddSystem(list, camera, systems[i], ppu, screen);
        }
        for (var i = 0; i < trails.Count; i++)
        {
            AddTrail(list, camera, trails[i], ppu);
        }
    }

    private static void AddSystem(DrawList list, Camera2D camera, ParticleSystem system, float ppu, Vector2 screen)
    {
        if (system.Destroyed)
        {
            return;
        }
        var particles = system.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var color = system.ColorOf(p);
            var size = system.SizeOf(p) * ppu;
            // Fading to alpha 0 or shrinking to nothing happens before a particle's life ends, so
            // live particles can be invisible here.
            if (color.A == 0 || size <= 0f)
            {
                continue;
            }
            var at = camera.WorldToScreen(p.Position);
            if (at.X + size < 0 || at.Y + size < 0 || at.X - size > screen.X || at.Y - size > screen.Y)
            {
                continue;
            }
            var command = new DrawCommand { Position = at, Color = color };
            if (system.Shape == ParticleShape.Circle)
            {
                command.Kind = DrawKind.Circle;
                command.Radius = size * 0.5f;
            }
            else if (system.Shape == ParticleShape.Streak)
            {
                var length = size * system.Stretch;
                command.Kind = DrawKind.Rect;
                command.Size = new Vector2(length, size);
                command.Origin = new Vector2(length * 0.5f, size * 0.5f);
                // Velocity angles run anticlockwise from +x and the command takes them negated:
                // velocity (0, 1) is 90 degrees and gives -90. A particle at rest has no heading
                // and lies flat.
                command.Rotation = p.Velocity == Vector2.Zero ? 0f : -MathF.Atan2(p.Velocity.Y, p.Velocity.X) * (180f / MathF.PI);
            }
            else
            {
                command.Kind = DrawKind.Rect;
                command.Size = new Vector2(size, size);
                command.Origin = new Vector2(size * 0.5f, size * 0.5f);
                command.Rotation = -p.Rotation;
            }
            list.AddWorld(command, system.SortingLayer, system.OrderInLayer);
        }
    }

    private static void AddTrail(DrawList list, Camera2D camera, TrailRenderer trail, float ppu)
    {
        var count = trail.PointCount;
        // The empty check must come before GetPoint(0), which throws when no point is held.
        if (trail.Destroyed || count == 0)
        {
            return;
        }
        // The floor keeps the division below finite when Time is zero.
        var life = MathF.Max(trail.Time, 1e-4f);
        // The ribbon starts at the object while it still lays points, so it never lags a segment behind.
        var from = trail.Emitting ? trail.Transform.Position : trail.GetPoint(0);
        var fromAge = trail.Emitting ? 0f : trail.GetPointAge(0);
        // While emitting, the first segment joins the object to point 0; otherwise it joins point
        // 0 to point 1, so a lone point draws nothing.
        for (var i = trail.Emitting ? 0 : 1; i < count; i++)
        {
            var to = trail.GetPoint(i);
            var toAge = trail.GetPointAge(i);
            // One segment has one width and colour, taken at its middle age: with a life of 0.4,
            // ages 0.1 and 0.3 give t = 0.5.
            var t = Math.Clamp((fromAge + toAge) * 0.5f / life, 0f, 1f);
            var width = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t) * ppu;
            var color = Color32.Lerp(trail.StartColor, trail.EndColor, t);
            // A point just laid at the object's position would make a segment of no length.
            if (color.A != 0 && width > 0f && from != to)
            {
                var command = new DrawCommand
                {
                    Kind = DrawKind.Line,
                    Position = camera.WorldToScreen(from),
                    End = camera.WorldToScreen(to),
                    Thickness = MathF.Max(1f, width),
                    Color = color,
                };
                list.AddWorld(command, trail.SortingLayer, trail.OrderInLayer);
            }
            // Advances even past a skipped segment, so the next one starts at the right point.
            from = to;
            fromAge = toAge;
        }
    }
}
