/*
 * Tests the object pool that GameManager builds from objectDataList: a main container holding one
 * container per entry, with the idle copies as inactive children. Taking by name detaches and
 * activates the first child; returning deactivates the object and puts it last, so the child order
 * is the queue. Manager() loads a scene with the given entries and steps one frame, after which
 * the pool is filled. PooledProbe, present on the copies of most templates here, logs the hooks
 * that each move triggers.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// Where the main container stands, and where a copy made on demand first appears; copies
    /// parked at build time read zero instead.
    /// </summary>
    static readonly Vector3 Parked = new(-3000f, -3000f, -3000f);

    readonly FlowWorld world = new();

    public void Dispose() => world.Dispose();

    static ObjectTemplate Template(string name) => new(name, o => o.AddComponent<PooledProbe>());

    GameManager Manager(params ObjectData[] entries)
    {
        world.Add<DelayedCalls>("DelayedCalls");
        // The load takes effect in the next frame, so the Step must come before Instance is read.
        world.LoadScene(_ => new SceneObject("GameManager").AddComponent<GameManager>().objectDataList = [.. entries]);
        world.Step();
        return GameManager.Instance!;
    }

    /// <summary>
    /// Lists the container's children in hand-out order. The result is a snapshot, so a test can
    /// take it first and still compare against it after objects have left the container.
    /// </summary>
    static List<SceneObject> Parked_(SceneObject container) =>
        container.Transform.Children.Select(t => t.SceneObject).ToList();

    [Fact]
    public void Build_ParksEveryStockUnderItsContainer()
    {
        var pool = Manager(new ObjectData(Template("Score"), 2), new ObjectData(Template("Coin"), 3));

        var main = pool.mainPoolContainer!;
        Assert.Equal("PoolContainer", main.Name);
        Assert.Equal(Parked, main.Transform.Position);
        Assert.Null(main.Transform.Parent);
        // Containers follow the order of the entries, so subPoolContainer[i] belongs to entry i;
        // the other tests index it that way.
        Assert.Equal(["ScoreContainer", "CoinContainer"], main.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(main.Transform.Children.Select(c => c.SceneObject), pool.subPoolContainer);
        Assert.Equal(["Score", "Score"], Parked_(pool.subPoolContainer[0]).Select(o => o.Name));
        Assert.Equal(["Coin", "Coin", "Coin"], Parked_(pool.subPoolContainer[1]).Select(o => o.Name));
        Assert.All(pool.subPoolContainer.SelectMany(Parked_), o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal(Vector3.Zero, o.Transform.Position);
            // Built active, so its creation and enable ran, then the parking disabled it.
            Assert.Equal(["create", "enable", "disable"], o.GetComponent<PooledProbe>()!.Hooks);
        });
    }

    [Fact]
    public void Take_HandsOutTheEarliestParked_ThenGrowsTheStock()
    {
        var pool = Manager(new ObjectData(Template("Score"), 2));
        var stock = Parked_(pool.subPoolContainer[0]);

        var a = pool.GetObjectFromPool("Score")!;
        var b = pool.GetObjectFromPool("Score")!;
        // The stock of 2 is used up, so this take makes a new copy from the same template.
        var c = pool.GetObjectFromPool("Score")!;

        Assert.Equal([stock[0], stock[1]], [a, b]);
        Assert.DoesNotContain(c, stock);
        Assert.Equal("Score", c.Name);
        Assert.Equal(Parked, c.Transform.Position);
        Assert.All(new[] { a, b, c }, o =>
        {
            Assert.True(o.ActiveSelf);
            Assert.Null(o.Transform.Parent);
        });

        pool.ReturnObjectToPool(a);
        pool.ReturnObjectToPool(b);
        pool.ReturnObjectToPool(c);
        // The extra copy is parked with the others, so the stock has grown from 2 to 3 for good.
        Assert.Equal([a, b, c], Parked_(pool.subPoolContainer[0]));
    }

    [Fact]
    public void Return_ParksAtTheEnd_SoObjectsComeOutInTheOrderTheyWentBack()
    {
        var pool = Manager(new ObjectData(Template("Coin"), 2));
        var a = pool.GetObjectFromPool("Coin")!;
        var b = pool.GetObjectFromPool("Coin")!;
        a.Transform.Position = new Vector3(4f, 5f, 6f);

        pool.ReturnObjectToPool(a);
        pool.ReturnObjectToPool(b);

        Assert.False(a.ActiveSelf);
        // Returning does not reset the position, so whoever takes the object next has to place it.
        Assert.Equal(new Vector3(4f, 5f, 6f), a.Transform.Position);
        Assert.Same(a, pool.GetObjectFromPool("Coin"));
        Assert.Same(b, pool.GetObjectFromPool("Coin"));
        var hooks = a.GetComponent<PooledProbe>()!.Hooks;
        // Creation, enable and disable come from the build; after that each take adds an enable
        // and each return a disable. The object is created just once.
        Assert.Equal(["create", "enable", "disable", "enable", "disable", "enable"], hooks);
    }

    [Fact]
    public void ReturningTwice_KeepsOneParkedCopy_MovedToTheEnd()
    {
        var pool = Manager(new ObjectData(Template("Coin"), 2));
        var a = pool.GetObjectFromPool("Coin")!;
        var stock = Parked_(pool.subPoolContainer[0]);

        pool.ReturnObjectToPool(a);
        // This object was never taken. Returning it moves it from first to last without adding a
        // second entry, and returning a again swaps them back.
        pool.ReturnObjectToPool(stock[0]);

        Assert.Equal([a, stock[0]], Parked_(pool.subPoolContainer[0]));
        pool.ReturnObjectToPool(a);
        Assert.Equal([stock[0], a], Parked_(pool.subPoolContainer[0]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void AnEmptyStock_CreatesACopyOnTheFirstTake(int baseAmount)
    {
        // A negative amount behaves like 0: the container is made but stays empty.
        var pool = Manager(new ObjectData(Template("Obstacle"), baseAmount));
        Assert.Empty(Parked_(pool.subPoolContainer[0]));

        var obj = pool.GetObjectFromPool("Obstacle")!;

        Assert.Equal("Obstacle", obj.Name);
        Assert.True(obj.ActiveSelf);
        pool.ReturnObjectToPool(obj);
        Assert.Equal([obj], Parked_(pool.subPoolContainer[0]));
    }

    [Fact]
    public void TwoEntriesSharingAName_TheFirstServesEveryTakeAndReturn()
    {
        var first = Template("Coin");
        // Has no PooledProbe, so finding one on both a and b proves that they came from the first
        // template.
        var second = new ObjectTemplate("Coin", o => o.Tag = "second");
        var pool = Manager(new ObjectData(first, 1), new ObjectData(second, 1));

        var a = pool.GetObjectFromPool("Coin")!;
        var b = pool.GetObjectFromPool("Coin")!;

        Assert.Equal(["CoinContainer", "CoinContainer"], pool.subPoolContainer.Select(c => c.Name));
        Assert.NotNull(a.GetComponent<PooledProbe>());
        Assert.NotNull(b.GetComponent<PooledProbe>());
        pool.ReturnObjectToPool(a);
        pool.ReturnObjectToPool(b);
        // The second take grew the first entry's stock from 1 to 2, even though the second entry
        // had a copy parked; that one is never touched.
        Assert.Equal(2, Parked_(pool.subPoolContainer[0]).Count);
        Assert.Single(Parked_(pool.subPoolContainer[1]));
    }

    [Fact]
    public void UnknownNames_GetNothing_AndReturnNothing()
    {
        var pool = Manager(new ObjectData(Template("Coin"), 1));
        var stranger = new SceneObject(world.Runtime, "Stranger");

        // Names must match exactly: a different case, a prefix or the container's own name finds
        // nothing.
        Assert.Null(pool.GetObjectFromPool("coin"));
        Assert.Null(pool.GetObjectFromPool("Co"));
        Assert.Null(pool.GetObjectFromPool("CoinContainer"));
        pool.ReturnObjectToPool(stranger);

        // An object whose name has no entry is left as it was, active and without a parent.
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);
        Assert.Single(Parked_(pool.subPoolContainer[0]));
    }

    [Fact]
    public void ASelfReturnScheduledBeforeARecycle_DoesNotTakeTheObjectFromItsNextUser()
    {
        var pool = Manager(new ObjectData(Template("Score"), 1));
        var gate = pool.GetObjectFromPool("Score")!;
        // The gate was passed: it means to go home in 0.3 s...
        gate.GetComponent<PooledProbe>()!.ReturnLater(pool, 0.3f);
        world.StepSeconds(0.1f);
        // ...but its road piece is recycled first, and the gate goes to the next piece.
        pool.ReturnObjectToPool(gate);
        var again = pool.GetObjectFromPool("Score");
        Assert.Same(gate, again);

        // 0.6 s have now passed and the delayed return was due at 0.3. The gate is still out, so
        // parking it at 0.1 s must have dropped the pending call.
        world.StepSeconds(0.5f);

        Assert.True(gate.ActiveSelf);
        Assert.Null(gate.Transform.Parent);
    }

    [Fact]
    public void SetUp_BuildsASecondPool_AndLeavesTheFirstInTheScene()
    {
        var pool = Manager(new ObjectData(Template("Coin"), 1));
        var firstMain = pool.mainPoolContainer!;
        var firstCoin = Parked_(pool.subPoolContainer[0])[0];

        // A second call makes new containers and copies and takes are served from those; the first
        // main container is neither reused nor destroyed.
        pool.SetUp();

        Assert.NotSame(firstMain, pool.mainPoolContainer);
        Assert.False(firstMain.IsDestroyed);
        Assert.NotSame(firstCoin, pool.GetObjectFromPool("Coin"));
    }

    [Fact]
    public void ThePoolIsGone_WithItsScene()
    {
        var pool = Manager(new ObjectData(Template("Coin"), 1));
        var main = pool.mainPoolContainer!;
        world.Runtime.ReloadScene();
        world.Step();

        Assert.True(pool.IsDestroyed);
        Assert.True(main.IsDestroyed);
        // The destroyed manager also lets go of its containers, so a reference kept to it does not
        // lead back to the old pool.
        Assert.Empty(pool.subPoolContainer);
        Assert.Null(pool.mainPoolContainer);
        Assert.NotSame(main, GameManager.Instance!.mainPoolContainer);
    }

    [Fact]
    public void PooledCopiesAreCreatedInsideTheManagersCreation_AndTheSceneStartsWithAFullPool()
    {
        var seen = new List<string>();
        var piece = new ObjectTemplate("RoadPiece", o => o.AddComponent<CreationProbe>().Seen = seen);
        world.LoadScene(_ =>
        {
            var manager = new SceneObject("GameManager").AddComponent<GameManager>();
            // Both fields are set before the creation hooks run. A piece that reads <1, 2, 3>
            // therefore shows that the road start was taken over before the pool was built, and an
            // obstacle distance of 0, outside the range 10 to 20, shows that it had not been drawn
            // yet.
            manager.roadPosBegin = new Vector3(1f, 2f, 3f);
            manager.obstacleRandomDistance = new Vector2(10f, 20f);
            manager.objectDataList = [new ObjectData(piece, 3)];
            new SceneObject("RoadManager").AddComponent<StockProbe>().Seen = seen;
        });

        world.Step();

        // Each piece is made after the road start is known and before the last creation step.
        Assert.Equal(
            [
                "piece at <1, 2, 3> obstacle 0",
                "piece at <1, 2, 3> obstacle 0",
                "piece at <1, 2, 3> obstacle 0",
                "start sees 3 parked",
            ],
            seen);
    }

    public sealed class CreationProbe : Behaviour
    {
        public List<string> Seen = [];

        /// <summary>
        /// Runs while the manager is still filling its pool, so Instance must be set before the
        /// first copy is made.
        /// </summary>
        protected override void OnCreate()
        {
            var m = GameManager.Instance!;
            Seen.Add($"piece at {m.posNextRoad} obstacle {m.ObstacleDistance}");
        }
    }

    public sealed class StockProbe : Behaviour
    {
        public List<string> Seen = [];

        /// <summary>
        /// Start hooks run after creation, so another component of the scene can count on the full
        /// stock of 3 here.
        /// </summary>
        protected override void OnStart() =>
            Seen.Add($"start sees {GameManager.Instance!.subPoolContainer[0].Transform.ChildCount} parked");
    }

    /// <summary>
    /// Logs its hooks in order, so a test can tell a copy that was reused from one newly made.
    /// </summary>
    public sealed class PooledProbe : Behaviour
    {
        public readonly List<string> Hooks = [];

        protected override void OnCreate() => Hooks.Add("create");

        protected override void OnEnable() => Hooks.Add("enable");

        protected override void OnDisable() => Hooks.Add("disable");

        /// <summary>
        /// The delayed call belongs to this component and not to the pool, so it is tied to the
        /// pooled object's own life.
        /// </summary>
        public void ReturnLater(GameManager pool, float seconds) => Invoke(() => pool.ReturnObjectToPool(SceneObject), seconds);
    }
}
