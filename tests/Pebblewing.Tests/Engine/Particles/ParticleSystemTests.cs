/*
 * These tests run a ParticleSystem and a TrailRenderer inside a small booted scene and check them
 * from two sides: their own state, such as counts, positions and Stopped events, and what the last
 * frame put into the host's draw list. The constructor boots the scene, and each test then sets
 * the properties it needs, calls Play or moves the trail, and runs frames. Setting a minimum and
 * maximum to the same value takes the chance out of a property. The last test measures that a warm
 * scene allocates nothing per frame.
 */
using System.Numerics;
using Pebblewing.Engine.Particles;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine.Particles;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, and LogTests is in this
/// one too.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineTestHost _Test = new();
    /// <summary>
    /// Both fields are filled by the boot callback in the constructor, before any test body runs.
    /// </summary>
    private ParticleSystem _System = null!;
    private TrailRenderer _Trail = null!;

    public ParticleSystemTests() => _Test.BootWith(scene =>
    {
        new SceneObject("Cam", scene).AddComponent<Camera2D>();
        _System = new SceneObject("Fx", scene).AddComponent<ParticleSystem>();
        _Trail = new SceneObject("Trail", scene).AddComponent<TrailRenderer>();
        // The trail stays off until a test turns it on.
        _Trail.Emitting = false;
    });

    public void Dispose() => _Test.Dispose();

    private int DrawnOf(DrawKind kind)
    {
        // The list is that of the most recent frame only, so at least one frame has to run after a
        // change before its effect can be counted.
        var list = _Test.Host.LastDrawList;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Kind == kind)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void A_burst_throws_its_particles_draws_them_and_reports_one_stop_when_the_last_has_died()
    {
        var stops = 0;
        _System.Stopped += _ => stops++;
        _System.MaxParticles = 8;
        // The burst asks for 12 but the limit is 8, so exactly 8 are alive straight after Play,
        // before any frame has run.
        _System.BurstCount = 12;
        _System.Duration = 0.1f;
        _System.LifetimeMin = _System.LifetimeMax = 0.5f;
        _System.Gravity = new Vector2(0f, -10f);

        _System.Play();
        Assert.Equal(8, _System.ParticleCount);
        // Six frames use up the 0.1 of emission but not the 0.5 of life, which gives the state
        // checked below: no longer emitting, still playing.
        _Test.Host.RunFrames(6);
        Assert.Equal(8, DrawnOf(DrawKind.Rect));
        Assert.True(_System.IsPlaying);
        Assert.False(_System.IsEmitting);
        Assert.All(_System.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f || p.Position.Y < 1f));
        _Test.Host.RunFrames(30);

        Assert.Equal(0, _System.ParticleCount);
        Assert.False(_System.IsPlaying);
        Assert.Equal(1, stops);
        // More frames after the end make sure that Stopped is not raised again while the system
        // lies idle.
        _Test.Host.RunFrames(10);
        Assert.Equal(1, stops);
        Assert.Equal(0, DrawnOf(DrawKind.Rect));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_stop_lets_live_particles_finish_unless_it_clears_them(bool clear, int stopsBeforeTheyDie)
    {
        var stops = 0;
        _System.Stopped += _ => stops++;
        _System.RateOverTime = 60f;
        _System.Looping = true;
        _System.LifetimeMin = _System.LifetimeMax = 1f;
        _System.Play();
        _Test.Host.RunFrames(20);
        Assert.True(_System.ParticleCount > 10);

        _System.Stop(clear);

        Assert.Equal(clear ? 0 : 1, _System.ParticleCount > 0 ? 1 : 0);
        // With clear the play ends at once, so one stop is expected here (1 - 0). Without it the
        // live particles hold the stop back, so none is expected yet (1 - 1).
        Assert.Equal(1 - stopsBeforeTheyDie, stops);
        // This outlasts the lifetime of 1, so the particles left over by a plain stop die and
        // raise the event. Both cases end with one stop in total.
        _Test.Host.RunFrames(90);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Emission_off_sends_nothing_new_while_the_play_goes_on_and_a_pause_freezes_the_particles()
    {
        _System.RateOverTime = 30f;
        _System.Looping = true;
        // A lifetime of 5 is longer than the whole test, so no particle dies. The count can stay
        // equal only if nothing new is sent, and index 0 keeps meaning the same particle.
        _System.LifetimeMin = _System.LifetimeMax = 5f;
        _System.SpeedMin = _System.SpeedMax = 2f;
        _System.Play();
        _Test.Host.RunFrames(30);
        var count = _System.ParticleCount;
        _System.EmissionEnabled = false;
        _Test.Host.RunFrames(30);
        Assert.Equal(count, _System.ParticleCount);
        Assert.True(_System.IsPlaying);

        _System.Pause();
        var before = _System.Particles[0].Position;
        _Test.Host.RunFrames(10);
        Assert.Equal(before, _System.Particles[0].Position);
        // Play after Pause carries on with the particles there are, so the same one moves again
        // within a single frame.
        _System.Play();
        _Test.Host.RunFrames(1);
        Assert.NotEqual(before, _System.Particles[0].Position);
    }

    [Fact]
    public void Colour_and_size_move_from_their_start_to_their_end_over_a_life()
    {
        _System.StartColorA = _System.StartColorB = new Color32(200, 100, 50);
        _System.EndTint = Color32.White.WithAlpha(0);
        _System.SizeMin = _System.SizeMax = 0.4f;
        _System.EndSizeScale = 0.5f;
        // The particle is built by hand and never enters the system. ColorOf and SizeOf work from
        // its age and start values and the system's end settings, so no frame has to run.
        var p = new Particle { Lifetime = 2f, StartSize = 0.4f, StartColor = new Color32(200, 100, 50) };

        Assert.Equal(new Color32(200, 100, 50), _System.ColorOf(p));
        // Halfway through its life, alpha is between 255 and 0 at 127.5, rounded to 128. The size
        // scale is between 1 and 0.5 at 0.75, and 0.4 * 0.75 gives 0.3. The white end tint leaves
        // red, green and blue as they were.
        p.Age = 1f;
        Assert.Equal(new Color32(200, 100, 50, 128), _System.ColorOf(p));
        Assert.Equal(0.3f, _System.SizeOf(p), 5);
        p.Age = 2f;
        Assert.Equal(0, _System.ColorOf(p).A);
        Assert.Equal(0.2f, _System.SizeOf(p), 5);
    }

    [Fact]
    public void Streaks_start_inside_their_box_and_lie_along_their_flight_stretched_to_length()
    {
        _System.MaxParticles = 40;
        // The burst equals the limit, so Play alone creates all 40 particles and they can be
        // checked before they move.
        _System.BurstCount = 40;
        _System.Duration = 5f;
        _System.LifetimeMin = _System.LifetimeMax = 5f;
        // The box is given as half sizes: positions may lie up to 0.5 and 4 from the middle. The
        // full height is therefore 8, and the spread asked for below is more than half of it.
        _System.ShapeBox = new Vector2(0.5f, 4f);
        _System.Direction = 180f;
        _System.Spread = 0f;
        _System.SpeedMin = _System.SpeedMax = 0.001f;
        _System.SizeMin = _System.SizeMax = 0.1f;
        _System.Stretch = 20f;
        _System.Shape = ParticleShape.Streak;
        _System.Play();
        var spawned = _System.Particles.ToArray();
        Assert.All(spawned, p => Assert.True(MathF.Abs(p.Position.X) <= 0.5f + 1e-3f && MathF.Abs(p.Position.Y) <= 4f + 1e-3f, $"{p.Position} is outside the box"));
        // Spread over the box, not piled on its middle.
        Assert.True(spawned.Max(p => p.Position.Y) - spawned.Min(p => p.Position.Y) > 4f);

        _Test.Host.RunFrames(1);
        var list = _Test.Host.LastDrawList;
        var streaks = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Kind == DrawKind.Rect)
            {
                streaks++;
                // Size.X is the length along the flight and Size.Y the width, so their ratio is
                // the Stretch of 20.
                Assert.Equal(20f, list[i].Size.X / list[i].Size.Y, 3);
                // Rotations of 180 and -180 lie the same way, so the sign is dropped.
                Assert.Equal(180f, MathF.Abs(list[i].Rotation), 1);
            }
        }
        Assert.Equal(40, streaks);
    }

    [Fact]
    public void A_trail_keeps_spaced_points_for_its_time_draws_them_as_segments_and_clears()
    {
        _Trail.Time = 0.5f;
        _Trail.MinVertexDistance = 0.25f;
        _Trail.Emitting = true;
        for (var i = 0; i < 10; i++)
        {
            // 0.1 a frame: a point every third frame.
            _Trail.Transform.Position = new Vector2(i * 0.1f, 0f);
            // The position is set before the frame runs so that the trail sees it in that frame.
            // Points fall at about 0, 0.3, 0.6 and 0.9, which makes four, and the range allows one
            // either way.
            _Test.Host.RunFrames(1);
        }
        Assert.InRange(_Trail.PointCount, 3, 5);
        for (var i = 1; i < _Trail.PointCount; i++)
        {
            Assert.True(Vector2.Distance(_Trail.GetPoint(i - 1), _Trail.GetPoint(i)) >= 0.25f - 1e-4f);
        }
        // Segments join neighbouring points, so three points already give two lines.
        Assert.True(DrawnOf(DrawKind.Line) >= 2);

        // The trail now stands still for longer than its Time of 0.5. The old points expire and
        // one remains, which only Clear removes.
        _Test.Host.RunFrames(40);
        Assert.Equal(1, _Trail.PointCount);
        _Trail.Clear();
        Assert.Equal(0, _Trail.PointCount);
    }

    [Fact]
    public void A_full_ring_drops_its_oldest_point()
    {
        _Trail.MaxPoints = 4;
        // A long time and a tiny distance leave the limit of 4 as the only thing that can drop a
        // point.
        _Trail.Time = 10f;
        _Trail.MinVertexDistance = 0.01f;
        _Trail.Emitting = true;
        for (var i = 0; i < 6; i++)
        {
            _Trail.Transform.Position = new Vector2(i, 0f);
            _Test.Host.RunFrames(1);
        }
        Assert.Equal(4, _Trail.PointCount);
        // Index 0 is the newest point. Of the positions 0 to 5 the ring keeps 5, 4, 3 and 2, so
        // index 3 is the oldest one left.
        Assert.Equal(new Vector2(5f, 0f), _Trail.GetPoint(0));
        Assert.Equal(new Vector2(2f, 0f), _Trail.GetPoint(3));
    }

    [Fact]
    public void Emitting_simulating_and_drawing_particles_and_a_trail_allocates_nothing_once_warm()
    {
        var stops = 0;
        _System.Stopped += _ => stops++;
        _System.MaxParticles = 200;
        _System.RateOverTime = 240f;
        _System.BurstCount = 20;
        _System.Looping = true;
        _System.Duration = 0.5f;
        _System.Shape = ParticleShape.Circle;
        _System.StartColorSampler = t => Color32.Lerp(Color32.White, Color32.Black, t);
        _Trail.Emitting = true;
        _Trail.MinVertexDistance = 0.01f;
        _System.Play();
        var x = 0f;
        // Warm: the frames and a whole play ended and started again, as the measured frames do below.
        for (var i = 0; i < 60; i++)
        {
            x += 0.05f;
            // Each step moves the trail by about 0.05 or more, well over the minimum distance of
            // 0.01, so it has a new point to store on each frame.
            _Trail.Transform.Position = new Vector2(MathF.Sin(x) * 3f, MathF.Cos(x));
            if (i == 30)
            {
                _System.Stop(clear: true);
                _System.Play();
            }
            _Test.Host.RunFrames(1);
        }
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            x += 0.05f;
            _Trail.Transform.Position = new Vector2(MathF.Sin(x) * 3f, MathF.Cos(x));
            if (i % 100 == 50)
            {
                // A whole play ends and another starts, as a pooled effect does.
                _System.Stop(clear: true);
                _System.Play();
            }
            _Test.Host.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(_System.ParticleCount > 50);
        Assert.True(DrawnOf(DrawKind.Circle) > 50);
        // The system loops, so only the explicit stops count: one while warming up and three in
        // the measured frames, at i = 50, 150 and 250.
        Assert.Equal(4, stops);
    }
}
