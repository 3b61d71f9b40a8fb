/*
 * Lends out pooled game objects by type, and by id where a type has variants. Awake registers the
 * pool as the running game's instance, then Inilize builds the queues from poolObjSets, so the
 * sets must be filled before that. InstantiatePoolObj takes the front copy of a queue, making one
 * first when the queue is empty; DestroyPoolObj switches a copy off and puts it at the back. Both
 * are static and reach the pool through state held by the current GameRuntime.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public enum PoolObjType { BLOCK = 0, BLOCK_GROUP = 1, BALL = 2 }

public interface IPoolObjEventReciever
{
    void OnPoolObjInstantiate();
    void OnPoolObjDestroy();
}

public interface IPoolObj
{
    void Inilize();
    void OnPoolObjInstantiate();
    void OnPoolObjDestroy();
    PoolObjType GetPoolObjType();
    Transform Transform { get; }
    GameObject GameObject { get; }
}

/// <summary>An object that lives in the pool; passes take/return news on to its receivers.</summary>
public abstract class PoolObj : Component, IPoolObj
{
    public List<IPoolObjEventReciever> poolObjEventRecievers = new();

    public virtual void Inilize()
    {
        // Takes a snapshot: a receiver added to the object later hears nothing until Inilize runs
        // again.
        poolObjEventRecievers = GameObject.GetComponentsInChildren<IPoolObjEventReciever>(includeInactive: true);
    }

    public virtual void OnPoolObjInstantiate()
    {
        foreach (var r in poolObjEventRecievers) r.OnPoolObjInstantiate();
    }

    public virtual void OnPoolObjDestroy()
    {
        foreach (var r in poolObjEventRecievers) r.OnPoolObjDestroy();
    }

    public abstract PoolObjType GetPoolObjType();
}

public abstract class PoolObjWithId : PoolObj
{
    /// <summary>
    /// Chooses the queue in a GroupPoolGroup. It is read again on return, so a copy whose id
    /// changed while it was out goes back to a different queue.
    /// </summary>
    public int id;
}

/// <summary>
/// Ready-made inactive copies of templates, grouped by type; a type holds one queue, or one queue
/// per id. A queue that runs dry grows by one copy.
/// </summary>
public class ObjectPoolManager : Component
{
    /// <summary>One template: a builder that makes a fresh copy (our scenes have no prefabs to clone).</summary>
    public sealed class PoolObjSet
    {
        /// <summary>
        /// Must return a new object carrying a PoolObj on each call; MakeCopy throws when that part
        /// is missing.
        /// </summary>
        public Func<GameObject> poolObjPrefab = null!;
        public int startCount;
        /// <summary>Carried with the set; the pool does not enforce it.</summary>
        public int maxCount;
        /// <summary>
        /// Type and Id are filled in by Inilize from the first copy, so GetPoolPrefab can match
        /// sets only after that.
        /// </summary>
        internal PoolObjType Type;
        internal int? Id;
    }

    public enum GroupType { SINGLE = 0, WITH_SUB_GROUP = 1 }

    public abstract class PoolObjGroup
    {
        protected PoolObjGroup(PoolObjType type) { poolObjType = type; }
        public PoolObjType poolObjType { get; }
        public abstract GroupType GetGroupType();
        public PoolObjType GetPoolObjType() => poolObjType;
        public abstract void AddPoolObj(PoolObj poolObj);
    }

    public sealed class SinglePoolGroup : PoolObjGroup
    {
        public SinglePoolGroup(PoolObjType type) : base(type) { }
        public readonly Queue<PoolObj> poolObjList = new();
        public override GroupType GetGroupType() => GroupType.SINGLE;
        public override void AddPoolObj(PoolObj poolObj) => poolObjList.Enqueue(poolObj);
    }

    public sealed class GroupPoolGroup : PoolObjGroup
    {
        public GroupPoolGroup(PoolObjType type) : base(type) { }
        public readonly Dictionary<int, Queue<PoolObj>> idVsPoolObjDict = new();
        public override GroupType GetGroupType() => GroupType.WITH_SUB_GROUP;

        /// <summary>
        /// Files the copy under its own id, opening a queue for an id not seen before; an object
        /// without an id is refused.
        /// </summary>
        public override void AddPoolObj(PoolObj poolObj)
        {
            if (poolObj is not PoolObjWithId withId)
                throw new InvalidOperationException("Only ObjectTypeWith Id can Add to GroupPoolGroup");
            if (!idVsPoolObjDict.TryGetValue(withId.id, out var q)) idVsPoolObjDict[withId.id] = q = new Queue<PoolObj>();
            q.Enqueue(poolObj);
        }
    }

    /// <summary>
    /// Held in the GameRuntime's state rather than in a static field, so each running game has its
    /// own pool.
    /// </summary>
    private sealed class Shared { public ObjectPoolManager? Instance; }

    public static ObjectPoolManager? instance
    {
        get
        {
            var i = GameRuntime.Current.GetState<Shared>().Instance;
            // A destroyed pool counts as none, so callers need only a null check.
            return i != null && !i.IsDestroyed ? i : null;
        }
    }

    public List<PoolObjSet> poolObjSets = new();
    public readonly Dictionary<PoolObjType, PoolObjGroup> typeVsPoolObjDict = new();
    public bool initialized;

    protected override void Awake()
    {
        var shared = GameRuntime.Current.GetState<Shared>();
        if (shared.Instance != null && !shared.Instance.IsDestroyed && shared.Instance != this)
        {
            // A live pool is already registered; this one removes itself before it builds any
            // copies.
            Destroy(GameObject);
            return;
        }
        shared.Instance = this;
        DontDestroyOnLoad(GameObject);
        Inilize();
    }

    protected override void OnDestroy()
    {
        var shared = GameRuntime.Current.GetState<Shared>();
        // Only the registered pool clears the slot, so a duplicate destroying itself leaves the
        // live one in place.
        if (shared.Instance == this) shared.Instance = null;
    }

    public void Inilize()
    {
        if (initialized) return;
        // Probes are kept in the same order as poolObjSets, because the second loop pairs them by
        // index.
        var probes = new List<PoolObj>();
        foreach (var set in poolObjSets)
        {
            // The first copy tells the set's type and id; it becomes one of the start copies.
            var probe = MakeCopy(set);
            probes.Add(probe);
            set.Type = probe.GetPoolObjType();
            set.Id = (probe as PoolObjWithId)?.id;
            if (set.Id is int sid)
            {
                // Sets that share a type but differ in id share one group, with a queue for each
                // id.
                if (!typeVsPoolObjDict.TryGetValue(set.Type, out var g)) typeVsPoolObjDict[set.Type] = g = new GroupPoolGroup(set.Type);
                if (g is GroupPoolGroup gg && !gg.idVsPoolObjDict.ContainsKey(sid)) gg.idVsPoolObjDict[sid] = new Queue<PoolObj>();
            }
            else if (!typeVsPoolObjDict.ContainsKey(set.Type))
            {
                typeVsPoolObjDict[set.Type] = new SinglePoolGroup(set.Type);
            }
        }
        // Set before the filling loop, since CreatePoolObject throws while it is false.
        initialized = true;
        for (int i = 0; i < poolObjSets.Count; i++)
        {
            var set = poolObjSets[i];
            // The probe counts towards the start copies: a startCount of 3 queues the probe and
            // makes 2 more. With 0 the probe is destroyed but its empty queue stays, so the first
            // take makes a copy.
            if (set.startCount > 0) { AddToGroup(probes[i]); CreatePoolObject(set, set.startCount - 1); }
            else Destroy(probes[i].GameObject);
        }
    }

    private PoolObj MakeCopy(PoolObjSet set)
    {
        var go = set.poolObjPrefab();
        var obj = go.GetComponent<PoolObj>() ?? throw new InvalidOperationException($"Pool template '{go.Name}' has no pool object part.");
        go.Transform.SetParent(Transform, worldPositionStays: false);
        // Receivers are collected here, before the copy is switched off and queued, so the first
        // take can already notify them.
        obj.Inilize();
        go.SetActive(false);
        return obj;
    }

    private void AddToGroup(PoolObj obj)
    {
        if (!typeVsPoolObjDict.TryGetValue(obj.GetPoolObjType(), out var group))
            throw new InvalidOperationException("This Type not Initialized");
        group.AddPoolObj(obj);
    }

    public void CreatePoolObject(PoolObjSet template, int count)
    {
        if (!initialized) throw new InvalidOperationException("Object Pool Initialized before create Pool Object");
        // Each copy's own type and id pick its queue, not the template's fields.
        for (int i = 0; i < count; i++) AddToGroup(MakeCopy(template));
    }

    public PoolObjSet? GetPoolPrefab(PoolObjType type, int id)
    {
        foreach (var set in poolObjSets)
            if (set.Type == type && (id == -1 || set.Id == id)) return set;
        return null;
    }

    public static PoolObj InstantiatePoolObj(PoolObjType type, Vector3 position, float rotation = 0f, int id = -1)
    {
        var m = instance ?? throw new InvalidOperationException("PoolType not Found:" + type);
        if (!m.typeVsPoolObjDict.TryGetValue(type, out var group))
            throw new InvalidOperationException("PoolType not Found:" + type);
        Queue<PoolObj> queue;
        if (group is GroupPoolGroup gg)
        {
            // With no id given, one of the type's known ids is drawn at random.
            if (id == -1)
            {
                var ids = gg.idVsPoolObjDict.Keys.ToArray();
                id = ids[Rng.Range(0, ids.Length)];
            }
            if (!gg.idVsPoolObjDict.TryGetValue(id, out queue!))
                throw new InvalidOperationException($"Pool type {type} has no id {id}");
            // The new copy lands in this same queue, so the Dequeue below has something to take.
            if (queue.Count == 0) m.CreatePoolObject(m.GetPoolPrefab(type, id)!, 1);
        }
        else
        {
            queue = ((SinglePoolGroup)group).poolObjList;
            if (queue.Count == 0) m.CreatePoolObject(m.GetPoolPrefab(type, -1)!, 1);
        }
        var obj = queue.Dequeue();
        obj.Transform.SetParent(null);
        // Taken out, it belongs to the scene that took it and goes with that scene (the pool itself stays).
        var scenes = GameRuntime.Current.Scenes;
        scenes.MoveGameObjectToScene(obj.GameObject, scenes.ActiveScene);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        // Receivers are told while the object is still inactive but already placed, so they can
        // reset it before it is switched on.
        obj.OnPoolObjInstantiate();
        obj.GameObject.SetActive(true);
        return obj;
    }

    public static void DestroyPoolObj(GameObject gameObject)
    {
        var p = gameObject.GetComponent<PoolObj>();
        if (p != null) DestroyPoolObj(p);
    }

    public static void DestroyPoolObj(PoolObj poolObj)
    {
        var m = instance;
        // With no live pool or an unknown type the object is left as it is, and its receivers are
        // not told.
        if (m == null || !m.typeVsPoolObjDict.TryGetValue(poolObj.GetPoolObjType(), out var group)) return;
        // Told before the object is switched off and moved back under the pool.
        poolObj.OnPoolObjDestroy();
        poolObj.GameObject.SetActive(false);
        poolObj.Transform.SetParent(m.Transform, worldPositionStays: false);
        group.AddPoolObj(poolObj);
    }

    public int[]? GetAllIdsOfThePoolType(PoolObjType type)
    {
        // Answers only for BLOCK_GROUP; other types give null even when they are grouped by id.
        if (type == PoolObjType.BLOCK_GROUP && typeVsPoolObjDict.TryGetValue(type, out var g) && g is GroupPoolGroup gg)
            return gg.idVsPoolObjDict.Keys.ToArray();
        return null;
    }
}
