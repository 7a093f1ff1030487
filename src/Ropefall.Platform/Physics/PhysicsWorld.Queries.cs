using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this count as endless.</summary>
    public const float EndlessRay = 100_000f;

    private SceneObject? _rayIgnore;
    private PhysicsCollider? _raySkip;

    /// <summary>
    /// The nearest collider along the ray. The default mask is every layer but "Ignore Raycast";
    /// trigger colliders count unless <paramref name="includeTriggers"/> is false. The colliders of
    /// <paramref name="ignoreWithin"/> and its children are left out (an eye inside its own body).
    /// </summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~(1 << LayerTable.IgnoreRaycast), bool includeTriggers = true, SceneObject? ignoreWithin = null)
    {
        hit = default;
        var dir = ray.Direction;
        if (dir.LengthSquared() < 1e-12f) return false;
        dir = Vector3.Normalize(dir);
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayIgnore = ignoreWithin;
        float length = float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : EndlessRay;
        var origin = ray.Origin.ToJitter();
        var jdir = dir.ToJitter();
        if (FewTakenBy(layerMask) is { } few)
        {
            var answer = RayAmong(few, origin, jdir, length, out var nearest, out var nearestNormal, out float nearestLambda);
            if (answer != FewAnswer.AskTheTree)
            {
                _rayIgnore = null;
                if (answer == FewAnswer.Miss) return false;
                hit = new RayHit(nearest!, ray.Origin + dir * nearestLambda, nearestNormal.ToNumerics(), nearestLambda);
                return true;
            }
        }
        bool found = World.DynamicTree.RayCast(origin, jdir, length, _rayPre, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        // NOTE: on a miss the outputs are junk; only a hit with a known collider counts.
        if (!found || proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || lambda > length) return false;
        hit = new RayHit(c, ray.Origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>
    /// What a small object moved by its transform would pass between two steps: the nearest
    /// collider along <paramref name="distance"/> of its path from <paramref name="origin"/>, among
    /// the colliders that its <paramref name="layer"/> meets (triggers included), leaving out the
    /// colliders of <paramref name="self"/> and its children, and <paramref name="skip"/>.
    /// </summary>
    public bool Sweep(Vector3 origin, Vector3 direction, float distance, int layer, SceneObject self, out RayHit hit, PhysicsCollider? skip = null)
    {
        int mask = 0;
        for (int l = 0; l < LayerTable.Count; l++)
            if (Layers.Collide(layer, l)) mask |= 1 << l;
        _raySkip = skip;
        try
        {
            return Raycast(new Ray(origin, direction), out hit, distance, mask, ignoreWithin: self);
        }
        finally
        {
            _raySkip = null;
        }
    }

    /// <summary>Rays whose mask takes no more colliders than this are answered from those colliders.</summary>
    internal const int FewColliders = 12;

    /// <summary>Off only to compare the two ways of answering a ray.</summary>
    internal bool AnswersFewDirectly { get; set; } = true;

    // The colliders each recently used mask takes, while no collider of a layer any of them takes
    // joined, left or changed its layer since. An enemy's eye looks for the hero, a dragon or a
    // post of its own: a handful of colliders among hundreds (rope links) in the engine's tree.
    private readonly List<(int Mask, List<PhysicsCollider>? Colliders)> _fewByMask = new();
    private int _fewMasks;
    // Lists of forgotten masks, for the next ones: a hero's collider coming and going makes no garbage.
    private readonly Stack<List<PhysicsCollider>> _fewSpare = new();

    private enum FewAnswer { Miss, Hit, AskTheTree }

    /// <summary>The colliders <paramref name="mask"/> takes, or null when there are too many of them
    /// (or the direct answer is switched off).</summary>
    private List<PhysicsCollider>? FewTakenBy(int mask)
    {
        if (!AnswersFewDirectly) return null;
        for (int i = 0; i < _fewByMask.Count; i++)
            if (_fewByMask[i].Mask == mask) return _fewByMask[i].Colliders;
        List<PhysicsCollider>? few = _fewSpare.Count > 0 ? _fewSpare.Pop() : new(FewColliders);
        foreach (var c in _byId.Values)
        {
            if ((mask & (1 << c.Object.Layer)) == 0) continue;
            if (few.Count == FewColliders)
            {
                few.Clear();
                _fewSpare.Push(few);
                few = null;
                break;
            }
            few.Add(c);
        }
        // Only a few masks are ever used (one per kind of watcher, the pointer, the sweeps).
        if (_fewByMask.Count >= 8) ForgetFew();
        _fewByMask.Add((mask, few));
        // A mask that takes many stays so until the next change that is forgotten: asking the
        // tree is always right, so no change needs to be watched for it.
        if (few is not null) _fewMasks |= mask;
        return few;
    }

    /// <summary>A collider of <paramref name="layer"/> joined or left the world (or its layer changed).</summary>
    private void FewChanged(int layer)
    {
        if ((_fewMasks & (1 << layer)) != 0) ForgetFew();
    }

    private void ForgetFew()
    {
        foreach (var (_, few) in _fewByMask)
        {
            if (few is null) continue;
            few.Clear();
            _fewSpare.Push(few);
        }
        _fewByMask.Clear();
        _fewMasks = 0;
    }

    /// <summary>
    /// The ray against the given colliders' shapes, with the filters of <see cref="RayPre"/>: the
    /// same answer as the engine's walk of its tree, which tests the same shapes by the same call
    /// and keeps the first strictly nearest. The nearest is taken only when no other shape is hit
    /// at the same distance (the walk would keep whichever it met first) and the walk is sure to
    /// get down to it; otherwise the tree is asked.
    /// </summary>
    private FewAnswer RayAmong(List<PhysicsCollider> few, JVector origin, JVector dir, float length,
        out PhysicsCollider? nearest, out JVector nearestNormal, out float nearestLambda)
    {
        nearest = null;
        nearestNormal = default;
        nearestLambda = length;
        RigidBodyShape? nearestShape = null;
        // The nearest hit of any other shape (or the ray's length): no walk has anything nearer
        // in hand before it reaches the nearest shape's leaf.
        float next = length;
        bool tie = false;
        var nodes = World.DynamicTree.Nodes;
        int root = World.DynamicTree.Root;
        for (int i = 0; i < few.Count; i++)
        {
            var c = few[i];
            if (c == _raySkip || (!_rayTriggers && c.IsTrigger) || (_rayIgnore is not null && IsWithin(c.Object, _rayIgnore))) continue;
            var shapes = c.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                // A leaf whose box the ray misses, or enters beyond its length, is one the walk
                // never tests (unless it is the root, which is taken unlooked): left out here too,
                // as a box test is cheaper than the shape's.
                int n = ((IDynamicTreeProxy)shape).NodePtr;
                if ((uint)n < (uint)nodes.Length && n != root && ReferenceEquals(nodes[n].Proxy, shape) &&
                    (!nodes[n].ExpandedBox.RayIntersect(origin, dir, out float enter) || enter > length)) continue;
                // The engine's own call on a leaf (sealed: the same method through its interface).
                if (!shape.RayCast(origin, dir, out var normal, out float lambda) || !(lambda < length)) continue;
                if (lambda < nearestLambda)
                {
                    next = nearestLambda;
                    (nearest, nearestShape, nearestNormal, nearestLambda, tie) = (c, shape, normal, lambda, false);
                }
                else if (lambda == nearestLambda) tie = true;
                else if (lambda < next) next = lambda;
            }
        }
        if (nearestShape is null) return FewAnswer.Miss;
        if (tie || !TreeReaches(nearestShape, origin, dir, next)) return FewAnswer.AskTheTree;
        return FewAnswer.Hit;
    }

    /// <summary>Whether the engine's ray walk gets down to <paramref name="shape"/>'s leaf while
    /// the nearest hit it holds is no nearer than <paramref name="held"/>: it goes into a node
    /// unless the ray misses the node's box or enters it beyond the nearest hit so far.</summary>
    private bool TreeReaches(RigidBodyShape shape, in JVector origin, in JVector dir, float held)
    {
        var tree = World.DynamicTree;
        var nodes = tree.Nodes;
        int n = ((IDynamicTreeProxy)shape).NodePtr;
        if ((uint)n >= (uint)nodes.Length || !ReferenceEquals(nodes[n].Proxy, shape)) return false;
        if (!nodes[n].ExpandedBox.RayIntersect(origin, dir, out float enter) || enter > held) return false;
        for (int depth = 0; depth <= nodes.Length; depth++)
        {
            if (n == tree.Root) return true;
            int parent = nodes[n].Parent;
            if ((uint)parent >= (uint)nodes.Length) return false;
            // NOTE: the engine's box test narrows the ray's span axis by axis, from 0 to the
            // largest float, with the box's sides each subtracted and divided the same way: a box
            // that holds the box below lets the ray in wherever that one does, and no later. Only
            // a parent that does not hold its child (never, while the tree is sound) is tested.
            if (!Holds(nodes[parent].ExpandedBox, nodes[n].ExpandedBox) &&
                (!nodes[parent].ExpandedBox.RayIntersect(origin, dir, out enter) || enter > held)) return false;
            n = parent;
        }
        return false;
    }

    private static bool Holds(in TreeBox outer, in TreeBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z &&
        outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) return false;
        if ((_rayMask & (1 << c.Object.Layer)) == 0) return false;
        if (c == _raySkip || (_rayIgnore is not null && IsWithin(c.Object, _rayIgnore))) return false;
        return _rayTriggers || !c.IsTrigger;
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }
}
