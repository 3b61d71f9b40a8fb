/*
 * Tests the object pool inside a headless game. Start boots a scene whose single object carries
 * the pool manager, filled with sets from BallSet or GroupSet, whose prefab delegates build a
 * fresh object on each call. The tests then take and return objects through the manager's static
 * methods and read its state through ObjectPoolManager.instance. That instance comes from the
 * running scene, so a test must call Start first and keep the returned game until its last pool
 * call.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests;

public class ObjectPoolTests
{
    private sealed class Ball : PoolObj
    {
        public override PoolObjType GetPoolObjType() => PoolObjType.BALL;
    }

    private sealed class Group : PoolObjWithId
    {
        public override PoolObjType GetPoolObjType() => PoolObjType.BLOCK_GROUP;
    }

    /// <summary>
    /// Records the pool's two notices in order. It sits on a child of the ball, so a filled list
    /// also proves that receivers below the pooled object are told.
    /// </summary>
    private sealed class Listener : Component, IPoolObjEventReciever
    {
        public List<string> Seen = new();
        public void OnPoolObjInstantiate() => Seen.Add("in");
        public void OnPoolObjDestroy() => Seen.Add("out");
    }

    private static HeadlessGame Start(params ObjectPoolManager.PoolObjSet[] sets) =>
        HeadlessGame.Start("Pool", new HeadlessOptions
        {
            RegisterScenes = r => r.Register("Pool", _ =>
            {
                var m = new GameObject("Pool").AddComponent<ObjectPoolManager>();
                // The sets arrive after AddComponent has returned, so the tests rely on the
                // manager reading its list later than that.
                m.poolObjSets.AddRange(sets);
            }),
        });

    private static ObjectPoolManager.PoolObjSet BallSet(int start) => new()
    {
        poolObjPrefab = () =>
        {
            var go = new GameObject("ball");
            go.AddComponent<Ball>();
            new GameObject("child", go.Transform).AddComponent<Listener>();
            return go;
        },
        startCount = start,
    };

    private static ObjectPoolManager.PoolObjSet GroupSet(int id) => new()
    {
        poolObjPrefab = () =>
        {
            var go = new GameObject("group" + id);
            go.AddComponent<Group>().id = id;
            return go;
        },
        startCount = 1,
    };

    [Fact]
    public void Empty_queue_grows_by_one_and_returned_objects_come_back_with_their_receivers_told()
    {
        using var game = Start(BallSet(0));
        var m = ObjectPoolManager.instance!;
        var a = ObjectPoolManager.InstantiatePoolObj(PoolObjType.BALL, new Vector3(1, 2, 0));
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);
        Assert.Null(a.Transform.Parent);
        ObjectPoolManager.DestroyPoolObj(a.GameObject);
        Assert.False(a.GameObject.ActiveSelf);
        // A returned object is parked under the manager, while one in use has no parent.
        Assert.Same(m.Transform, a.Transform.Parent);
        var again = ObjectPoolManager.InstantiatePoolObj(PoolObjType.BALL, Vector3.Zero);
        Assert.Same(a, again);
        Assert.Equal(new[] { "in", "out", "in" }, a.GetComponentInChildren<Listener>(true)!.Seen);
        // Only one ball was ever made and it is out again, so nothing may be left waiting in the
        // list.
        Assert.Empty(((ObjectPoolManager.SinglePoolGroup)m.typeVsPoolObjDict[PoolObjType.BALL]).poolObjList);
    }

    [Fact]
    public void Any_id_picks_among_all_ids_and_only_grouped_block_groups_report_ids()
    {
        using var game = Start(GroupSet(4), GroupSet(7), GroupSet(9), BallSet(2));
        var seen = new HashSet<int>();
        var taken = new List<PoolObj>();
        // Nothing is returned, so 60 draws from three sets of one object each also force growth.
        // If the ids are picked evenly, the chance that one of them is never drawn is about 3 ×
        // (2/3)^60, far below one in a billion.
        for (int i = 0; i < 60; i++)
        {
            var g = (Group)ObjectPoolManager.InstantiatePoolObj(PoolObjType.BLOCK_GROUP, Vector3.Zero);
            seen.Add(g.id);
            taken.Add(g);
        }
        Assert.Equal(new[] { 4, 7, 9 }, seen.OrderBy(x => x));
        Assert.Equal(new[] { 4, 7, 9 }, ObjectPoolManager.instance!.GetAllIdsOfThePoolType(PoolObjType.BLOCK_GROUP));
        // A pool without ids answers null, not an empty list.
        Assert.Null(ObjectPoolManager.instance!.GetAllIdsOfThePoolType(PoolObjType.BALL));
    }

    [Fact]
    public void Unknown_types_fail_with_their_messages_and_unknown_returns_are_ignored()
    {
        using var game = Start(BallSet(1));
        var ex = Assert.Throws<InvalidOperationException>(() => ObjectPoolManager.InstantiatePoolObj(PoolObjType.BLOCK, Vector3.Zero));
        Assert.Equal("PoolType not Found:BLOCK", ex.Message);
        var stray = new GameObject("stray").AddComponent<Group>();
        ObjectPoolManager.DestroyPoolObj(stray); // BLOCK_GROUP is not pooled here
        Assert.True(stray.GameObject.ActiveSelf);
        // Built directly, without the manager, to reach the check in AddPoolObj: Ball derives from
        // PoolObj and has no id, so it is refused.
        var group = new ObjectPoolManager.GroupPoolGroup(PoolObjType.BLOCK);
        var ball = new GameObject("b").AddComponent<Ball>();
        Assert.Equal("Only ObjectTypeWith Id can Add to GroupPoolGroup",
            Assert.Throws<InvalidOperationException>(() => group.AddPoolObj(ball)).Message);
    }
}
