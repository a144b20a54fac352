using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollaway.Engine.Physics;

// Room made up front in Jitter's own tables. Jitter creates its collections empty and lets them grow as
// contacts come and go, so without this the first touches of a run (a new contact between two pieces, a
// body's first few contacts, an island merge) allocate in the middle of play. Jitter offers no capacity
// settings for these, so the tables are reached by field name; if a field is missing or changes type
// (another Jitter version) that table is left as Jitter made it.
public sealed partial class PhysicsWorld
{
    // Measured on the shipped courses: at most ~60 arbiters at once (10 in the fullest of the 17 shards),
    // 25 continuous-detection bodies and queries, 28 contacts solved in order, 22 islands solved at once.
    const int ArbitersPerShard = 16, ArbiterPool = 64, CcdEntries = 64, SolveEntries = 256, IslandEntries = 64, BagEntries = 64, IslandPool = 16;

    // Contacts a body can hold before its set grows. A piece of the course is touched by the ball, loose
    // balls, pins and boxes (a floor under a rack of pins or a heap of balls holds twelve at once); a moving
    // body touches many pieces at once. A trigger never holds one (its pairs end in the broad phase).
    const int StaticContacts = 13, MovingContacts = 17;

    // Bodies one island holds before its set grows: the ball with the loose balls or boxes it knocks together
    // (a stack of boxes and the ball, more than seven). Only moving bodies' islands merge; a static body's
    // island stays its own and keeps Jitter's size.
    const int IslandBodies = 17;

    const BindingFlags Member = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Member);
    static readonly FieldInfo? ShardsField = ArbitersField?.FieldType.GetField("dictionaries", Member);
    static readonly FieldInfo? HandleToIslandField = typeof(World).GetField("handleToIsland", Member);
    static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Member);
    static readonly FieldInfo? TreeNodesField = typeof(DynamicTree).GetField("nodes", Member);
    static readonly FieldInfo? TreeFreeNodesField = typeof(DynamicTree).GetField("freeNodes", Member);

    int _presizedBodies;

    // Returns the body count the body tables were sized for.
    int PresizeJitterTables(World world)
    {
        if (ShardsField != null && ArbitersField!.GetValue(world) is { } sharded && ShardsField.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(ArbitersPerShard);
        if (Field<Stack<Arbiter>>(world, "arbiterPool") is { } pool)
        {
            pool.EnsureCapacity(ArbiterPool * 2);
            while (pool.Count < ArbiterPool) pool.Push(new Arbiter());
        }
        PrefillCcdQueries(world);
        // Islands split as knocked bodies part; a split takes an island from the pool, which a new world has
        // empty (only removed bodies fill it).
        if (IslandPoolField?.GetValue(world) is Stack<Island> islandPool)
            while (islandPool.Count < IslandPool) { var island = new Island(); WithBodyRoom(island); islandPool.Push(island); }
        // The arbiters a step creates and the contacts it finds broken are gathered in bags that double.
        GrowBag(world, "deferredArbiters", BagEntries);
        GrowBag(world, "brokenArbiters", BagEntries);
        // The broad phase lists the proxies that moved out of their boxes in a step (a knocked stack: many).
        GrowBag(world.DynamicTree, "movedProxies", BagEntries);
        Field<List<RigidBody>>(world, "ccdBodies")?.EnsureCapacity(CcdEntries);
        Field<HashSet<RigidBody>>(world, "ccdBodySet")?.EnsureCapacity(CcdEntries);
        Field<List<RigidBodyShape>>(world, "ccdShapes")?.EnsureCapacity(CcdEntries);
        Field<List<Arbiter>>(world, "ccdContacts")?.EnsureCapacity(CcdEntries);
        Field<Dictionary<ArbiterKey, Arbiter>>(world, "ccdPairs")?.EnsureCapacity(CcdEntries);
        Field<List<Arbiter>>(world, "dispatchArbiters")?.EnsureCapacity(CcdEntries);
        Field<List<Arbiter>>(world, "retiredArbiters")?.EnsureCapacity(CcdEntries);
        Field<Stack<(Island, bool)>>(world, "inactivateIslands")?.EnsureCapacity(IslandEntries);
        // Lists of value types private to Jitter (its solve order, the CCD queries): only their capacity is set.
        foreach (var name in new[] { "ccdQueries", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints" })
            SetListCapacity(world, name, name.StartsWith("sorted", StringComparison.Ordinal) ? SolveEntries : name == "islandRanges" ? IslandEntries : CcdEntries);
        return PresizeForBodies(world, 0);
    }

    // Tables that follow the number of bodies: the deterministic solve maps every body to its island, and
    // every removed body leaves its island in the pool. Set while a course is built (Flush), never mid-play.
    void PresizeForBodies()
    {
        int bodies = BodyCount;
        if (_presizedBodies > 0 && bodies <= _presizedBodies) return;
        _presizedBodies = PresizeForBodies(_world, bodies);
        // (A moving body's own island gets its room when the body is made.)
        foreach (var rb in _rigidbodies) if (rb.J is { } j) WithBodyRoom(j.Island);
    }

    int PresizeForBodies(World world, int bodies)
    {
        // Room for a large course from the start (the world is made empty, and a course's pieces and its
        // detail pieces arrive over several frames), and twice the bodies there are past that, so this runs
        // again only for a far bigger course, never in the middle of a run.
        int size = Math.Max(BodyTables, bodies * 2 + 64);
        if (HandleToIslandField?.GetValue(world) is Dictionary<int, int> map) map.EnsureCapacity(size);
        if (IslandPoolField?.GetValue(world) is Stack<Island> pool)
        {
            pool.EnsureCapacity(size);
            // Islands merge and split as bodies touch and part; a split takes an island from the pool.
            foreach (var island in pool) WithBodyRoom(island);
        }
        // The broad phase keeps the tree nodes it frees (a collected coin, the moving ball's reinsertions)
        // on a stack that doubles as they pile up through a run; it never holds more than the tree has.
        if (TreeNodesField?.GetValue(world.DynamicTree) is Array nodes && TreeFreeNodesField?.GetValue(world.DynamicTree) is Stack<int> freeNodes)
            freeNodes.EnsureCapacity(Math.Max(nodes.Length, size) * 2);
        return size;
    }

    // Bodies the body-count tables start with room for (the shipped courses have up to ~800).
    const int BodyTables = 2048;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> JitterIslandBodies(Island island);

    void WithBodyRoom(Island island)
    {
        if (_islandSetMissing) return;
        try { JitterIslandBodies(island).EnsureCapacity(IslandBodies); }
        catch (MissingFieldException) { _islandSetMissing = true; }
    }

    bool _islandSetMissing;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> JitterIslandPool(World world);

    bool _islandPoolMissing;

    // A static body leaves its island (room for itself alone) on top of Jitter's pool, and the next split of
    // a moving island takes it: the ball and the loose balls it had knocked together then grew it in the
    // middle of a run. Such an island is left out of the pool (the pool keeps its roomy ones) when a static
    // body goes in play: a collected coin, a switched-off piece.
    void RemoveStaticBody(RigidBody j)
    {
        var island = j.Island;
        _world.Remove(j);
        if (_islandPoolMissing || _islandSetMissing) return;
        try
        {
            var pool = JitterIslandPool(_world);
            if (pool != null && pool.TryPeek(out var top) && ReferenceEquals(top, island) && JitterIslandBodies(island).Capacity < IslandBodies) pool.Pop();
        }
        catch (MissingFieldException) { _islandPoolMissing = true; }
    }

    // Jitter's bags double their array when full; start them with room (their items are kept as they are).
    static void GrowBag(object owner, string name, int size)
    {
        var bag = owner.GetType().GetField(name, Member)?.GetValue(owner);
        var field = bag?.GetType().GetField("array", Member);
        if (field?.GetValue(bag) is not Array items || items.Length >= size) return;
        var bigger = Array.CreateInstance(items.GetType().GetElementType()!, size);
        Array.Copy(items, bigger, items.Length);
        field.SetValue(bag, bigger);
    }

    // Continuous detection keeps one query per fast shape, each with a list of the hits it sweeps into; a
    // new world makes them (and grows their lists) as the ball and loose pieces first move fast. Jitter
    // walks only as many queries as it has fast shapes, so spare ones wait unused.
    const int CcdQueries = 32, CcdHitsPerQuery = 16;

    static void PrefillCcdQueries(World world)
    {
        if (typeof(World).GetField("ccdQueries", Member)?.GetValue(world) is not System.Collections.IList queries) return;
        var queryType = queries.GetType().IsGenericType ? queries.GetType().GetGenericArguments()[0] : null;
        var hitsField = queryType?.GetField("Hits", Member);
        var ctor = queryType?.GetConstructor([typeof(World)]);
        if (ctor == null || hitsField == null) return;
        try
        {
            while (queries.Count < CcdQueries)
            {
                var query = ctor.Invoke([world]);
                if (hitsField.GetValue(query) is { } hits && hits.GetType().GetProperty("Capacity") is { } cap && cap.PropertyType == typeof(int))
                    cap.SetValue(hits, CcdHitsPerQuery);
                queries.Add(query);
            }
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or MemberAccessException) { }
    }

    static T? Field<T>(World world, string name) where T : class => typeof(World).GetField(name, Member)?.GetValue(world) as T;

    static void SetListCapacity(World world, string name, int capacity)
    {
        var list = typeof(World).GetField(name, Member)?.GetValue(world);
        if (list?.GetType().GetProperty("Capacity") is { } p && p.PropertyType == typeof(int) && (int)p.GetValue(list)! < capacity)
            p.SetValue(list, capacity);
    }

    // Jitter's penetration solver keeps its work buffers per thread and makes them on the first deep
    // contact that thread solves (~35 KB): solve one on the stepping thread before the first step.
    [ThreadStatic] static bool _narrowPhaseWarm;

    static void WarmNarrowPhase()
    {
        _narrowPhaseWarm = true;
        var a = new SphereShape(1f); var b = new BoxShape(1f);
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.1f, 0, 0), out _, out _, out _, out _);
        // The island splitter's search lists are per thread too, made and grown on the first splits.
        foreach (var name in new[] { "leftSearchQueue", "rightSearchQueue" })
            if (IslandHelperType?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) is { } f && f.FieldType == typeof(Queue<RigidBody>) && f.GetValue(null) == null)
                f.SetValue(null, new Queue<RigidBody>(SearchEntries));
        foreach (var name in new[] { "visitedBodiesLeft", "visitedBodiesRight" })
            if (IslandHelperType?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) is { } f && f.FieldType == typeof(List<RigidBody>) && f.GetValue(null) == null)
                f.SetValue(null, new List<RigidBody>(SearchEntries));
    }

    const int SearchEntries = 64;
    static readonly Type? IslandHelperType = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");

    static RigidBody WithContactRoom(RigidBody j, bool moving, bool trigger = false)
    {
        if (_contactSetMissing || trigger) return j;
        try { JitterContactSet(j).EnsureCapacity(moving ? MovingContacts : StaticContacts); }
        catch (MissingFieldException) { _contactSetMissing = true; }
        return j;
    }
}
