using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// One fixed step of the world: integrate every simulated body, sweep the dynamic ones against the still and
/// kinematic colliders and push them out of what they overlap, then find what touches and tell the components.
/// </summary>
internal sealed class FixedStep
{
    private const int DynamicSweepIterations = 3;
    private const int PushOutIterations = 4;

    private readonly WorldMembers _Members;
    private readonly BroadPhaseGrid _Grid;
    private readonly CollisionQueries _Queries;
    private readonly ContactTracker _Contacts;
    private readonly int[] _LayerMasks;

    private Collider[] _BodyColliders = new Collider[4];

    /// <param name="layerMasks">The world's layer collision matrix, read as it stands at each step.</param>
    internal FixedStep(WorldMembers members, BroadPhaseGrid grid, CollisionQueries queries, ContactTracker contacts,
        int[] layerMasks)
    {
        _Members = members;
        _Grid = grid;
        _Queries = queries;
        _Contacts = contacts;
        _LayerMasks = layerMasks;
    }

    /// <summary>One fixed step: move the bodies, find what touches, tell the components.</summary>
    internal void Run(float fixedDeltaTime, Vector2 gravity, float contactOffset)
    {
        if (fixedDeltaTime > 0f && float.IsFinite(fixedDeltaTime))
        {
            _Grid.Ensure();
            MoveBodies(fixedDeltaTime, gravity);
        }

        // The pair search takes every shape afresh: that is the snapshot for the callbacks' queries.
        _Grid.AdvanceEpoch();
        _Contacts.Update(contactOffset);
        _Contacts.Deliver();

        // Whatever the callbacks moved, the next queries start from a fresh snapshot.
        _Grid.AdvanceEpoch();
    }

    private void MoveBodies(float dt, Vector2 gravity)
    {
        for (var i = 0; i < _Members.BodyCount; i++)
        {
            var body = _Members.Bodies[i];
            if (!body.IsLive)
            {
                continue;
            }

            var displacement = body.Integrate(dt, gravity);
            if (body.BodyType == BodyType.Dynamic)
            {
                SweepDynamic(body, displacement);
                PushOut(body);
            }
            else if (body.BodyType == BodyType.Kinematic && displacement != Vector2.Zero)
            {
                body.Transform.Position += displacement;
            }

            _Grid.OnBodyMoved(body);
        }
    }

    /// <summary>The live solid colliders of a body (from the snapshot's lists), into a kept buffer.</summary>
    private int GatherBodyColliders(Rigidbody2D body)
    {
        var count = 0;
        for (var i = 0; i < body.AttachedCount; i++)
        {
            var collider = body.AttachedColliders[i];
            if (!collider.IsTrigger && _Members.Contains(collider) && collider.IsActiveAndEnabled
                && collider.AttachedBody == body)
            {
                PhysicsBuffers.Grow(ref _BodyColliders, count + 1);
                _BodyColliders[count++] = collider;
            }
        }

        return count;
    }

    /// <summary>Moves a dynamic body along its displacement, stopping at static and kinematic colliders and sliding along them.</summary>
    private void SweepDynamic(Rigidbody2D body, Vector2 displacement)
    {
        var nearest = _Queries.NearestHit;
        var colliders = GatherBodyColliders(body);
        var remaining = body.ConstrainMove(displacement);
        for (var iteration = 0; iteration < DynamicSweepIterations; iteration++)
        {
            if (!CollisionQueries.TryNormalize(remaining, out var dir))
            {
                break;
            }

            var length = remaining.Length();
            var travel = length;
            var normal = Vector2.Zero;
            var blocked = false;
            for (var c = 0; c < colliders; c++)
            {
                var collider = _BodyColliders[c];
                var hits = _Queries.CastShape(collider.GetWorldShape(), collider, body, dir, length, nearest,
                    _LayerMasks[collider.Layer], includeTriggers: false, againstDynamic: false);
                if (hits > 0 && nearest[0].Distance < travel)
                {
                    travel = nearest[0].Distance;
                    normal = nearest[0].Normal;
                    blocked = true;
                }
            }

            if (travel > 0f)
            {
                body.Transform.Position += dir * travel;
            }

            if (!blocked)
            {
                break;
            }

            body.StopAgainst(normal);
            body.ApplyConstraints();
            remaining -= dir * travel;
            var into = Vector2.Dot(remaining, normal);
            if (into < 0f)
            {
                remaining -= into * normal;
            }

            remaining = body.ConstrainMove(remaining);
        }

        Array.Clear(_BodyColliders, 0, colliders);
        nearest[0] = default;
    }

    /// <summary>Pushes a dynamic body out of the static and kinematic colliders it overlaps (a turned box grows its bounds).</summary>
    private void PushOut(Rigidbody2D body)
    {
        var colliders = GatherBodyColliders(body);
        for (var iteration = 0; iteration < PushOutIterations; iteration++)
        {
            var moved = false;
            for (var c = 0; c < colliders; c++)
            {
                var collider = _BodyColliders[c];
                var mask = _LayerMasks[collider.Layer];
                var shape = collider.GetWorldShape();
                var candidates = _Grid.GatherCandidates(shape.Min, shape.Max);
                for (var k = 0; k < candidates; k++)
                {
                    var other = _Members.Colliders[_Grid.Candidates[k]];
                    if (other.IsTrigger || (mask & (1 << other.Layer)) == 0 || !_Members.IsLive(other))
                    {
                        continue;
                    }

                    var otherBody = other.AttachedBody;
                    if (otherBody == body || (otherBody != null && otherBody.BodyType == BodyType.Dynamic))
                    {
                        continue;
                    }

                    var separation = ShapeMath.Separation(shape, other.GetWorldShape(), out var normal);
                    if (separation < -ShapeMath.TouchEpsilon)
                    {
                        var correction = body.ConstrainMove(normal * -separation);
                        if (correction != Vector2.Zero)
                        {
                            body.Transform.Position += correction;
                            shape = collider.GetWorldShape();
                            moved = true;
                        }

                        body.StopAgainst(normal);
                        body.ApplyConstraints();
                    }
                }
            }

            if (!moved)
            {
                break;
            }
        }

        Array.Clear(_BodyColliders, 0, colliders);
    }
}
