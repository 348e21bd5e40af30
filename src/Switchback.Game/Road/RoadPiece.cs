using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A road piece: lays out its random winding shape once, when it is created, starting where the
/// previous piece ended; places its gates, coins and obstacles when the vehicle comes near; and
/// returns them and itself to the pool once the vehicle has left it behind. A reused piece is only
/// moved, never reshaped.
/// </summary>
public sealed class RoadPiece : Behaviour
{
    public const string RoadTag = "RoadN";
    public const string ScorePoolName = "Score";
    public const string CoinPoolName = "Coin";

    /// <summary>
    /// Raised with the signed heading error in degrees when the vehicle lands facing back up the
    /// road. A plain field: subscribers combine and store with no atomic exchange (main thread only);
    /// handlers run in subscription order.
    /// </summary>
    public static Action<float>? RotateToCorrectWay = static _ => { };

    /// <summary>Number of control points of the first run.</summary>
    public int firstRunLength;

    /// <summary>Template of a control point; carries a <see cref="RoadControlPoint"/>.</summary>
    public ObjectTemplate? point;

    public float minY = -6f;
    public float maxY = 2f;
    public float minZ = -3f;
    public float maxZ = 3f;

    /// <summary>Road nodes in world space, in path order; one per shaping step.</summary>
    public List<Vector3> nodeList = [];

    public Vector3 posBegin;

    public float sizeX;
    public float sizeY;
    public List<ObjectInfo> scoreInfoList = [];
    public List<SceneObject> scoreList = [];
    public List<ObjectInfo> coinInfoList = [];
    public List<SceneObject> coinList = [];
    public List<ObjectInfo> obstacleInfoList = [];
    public List<SceneObject> obstacleList = [];
    public bool isDestroy;
    public bool isCreateObjects;

    /// <summary>The piece is placed and live.</summary>
    public bool isCheckPos;

    /// <summary>Where the piece was last laid in the chain: 0 for the first piece of the game.</summary>
    public int place;

    public Vector3 startPoint;
    public Vector3 endPoint;

    // Slot accounting state, alive only during the shaping walk.
    float scoreTravel;
    float obstacleTravel;
    float coinGapTravel;
    float coinSpaceTravel;
    int coinIndex;
    float coinOffset;
    float roadWidth;

    SequenceHandle contentSequence;

    // On the daily road, the draws of the piece's current place along the road; null in a normal game.
    RandomStream? content;
    RandomStream? dailyStream;
    MeshRenderer? pieceRenderer;

    public Vector3 PosBegin
    {
        get => posBegin;
        set => posBegin = value;
    }

    protected override void OnCreate()
    {
        pieceRenderer = GetComponent<MeshRenderer>();
        if (SceneObject.CompareTag(RoadTag))
        {
            LayOutControlPoints();
        }

        scoreInfoList = [];
        scoreList = [];
        coinInfoList = [];
        coinList = [];
        obstacleInfoList = [];
        obstacleList = [];
        GetComponent<PathComponent>()?.UpdatePath();
        isCreateObjects = false;
    }

    /// <summary>Shapes the mesh before the piece's first frame; an untagged piece has no path to shape.</summary>
    protected override void OnStart()
    {
        if (SceneObject.CompareTag(RoadTag) && GetComponent<RoadShaper>() is { } spline)
        {
            using (Rng.Use(content))
            {
                spline.ShapeIt();
            }


            // Room for all the content the slots call for, so placing it in play never regrows a list.
            scoreList.EnsureCapacity(scoreInfoList.Count);
            coinList.EnsureCapacity(coinInfoList.Count);
            obstacleList.EnsureCapacity(obstacleInfoList.Count);
            Transform.EnsureChildCapacity(Transform.ChildCount + scoreInfoList.Count + coinInfoList.Count + obstacleInfoList.Count);
        }
    }

    protected override void OnDisable()
    {
        isCreateObjects = false;
        isDestroy = false;
        contentSequence.Stop();
    }

    /// <summary>Lays out the control points, from <c>posNextRoad</c> to the new end of the road.</summary>
    public void LayOutControlPoints()
    {
        var manager = GameManager.Instance!;
        content = DailyRoad.NextPlace(ref dailyStream);
        using var draws = Rng.Use(content);
        place = manager.roadPiecesLaid++;
        posBegin = manager.posNextRoad;
        Transform.SetPositionAndRotation(posBegin, Quaternion.Identity);
        startPoint = posBegin;

        // First run: two level points along +x, then steps that drop and drift sideways.
        for (var i = 0; i < firstRunLength; i++)
        {
            CreatePoint();
            if (i is 0 or 1)
            {
                posBegin.X += Rng.Range(4.5f, 5.5f);
            }
            else
            {
                posBegin.X += Rng.Range(6.5f, 7.5f);
                posBegin.Y += Rng.Range(minY, maxY);
                posBegin.Z += Rng.Range(minZ, maxZ);
            }
        }

        // Turn: at most one piece per game swings toward -z.
        var side = 1f;
        var roads = RoadManager.Instance;
        if (roads is null || roads.countZRoad <= 0)
        {
            var r = Rng.Range(-1.5f, 1.5f);
            if (r <= 0f)
            {
                if (roads is not null)
                {
                    roads.countZRoad++;
                }

                side = -1f;
            }
        }

        var a = side * Rng.Range(5f, 9f);
        posBegin.Z += a;
        CreatePoint();
        posBegin.Z += a * Rng.Range(1.4f, 2f);
        posBegin.X -= 5f;

        // Second run: zig-zag back along -x in small bends, each rounding off as its sideways step shrinks.
        var count = Rng.Range(2, 4);
        var step = Rng.Range(3.5f, 5f);
        var positive = a > 0f;
        var k = 0;
        for (var j = 0; j < firstRunLength + Rng.Range(2, 9); j++)
        {
            k++;
            if (k > count)
            {
                positive = Rng.Range(-1, 1) >= 0;
                count = Rng.Range(2, 4);
                step = Rng.Range(3.5f, 5f);
                k = 0;
            }

            CreatePoint();
            posBegin.X -= Rng.Range(4f, 5.01f);
            posBegin.Y += Rng.Range(minY * 0.5f, maxY);
            var c = step - 1.5f * k;
            posBegin.Z += positive ? c : -c;
        }

        // Closing hook: drop and swing round to head along +x again.
        posBegin.X -= Rng.Range(5, 9);
        posBegin.Y -= 5f;
        posBegin.Z -= 10f;
        CreatePoint();
        posBegin.Z -= 10f;
        posBegin.X += Rng.Range(2, 5);
        CreatePoint();
        posBegin.X += 10f;
        CreatePoint();

        isCheckPos = true;
        manager.posNextRoad = posBegin;
        endPoint = posBegin;
    }

    /// <summary>
    /// The longest path <see cref="LayOutControlPoints"/> can lay out with this piece's
    /// ranges: every move between control points at its largest, so the chord length of any piece
    /// is at most this. It follows the layout's steps one by one and must change with them.
    /// </summary>
    internal float LongestPath()
    {
        if (firstRunLength < 0)
        {
            return 0f;
        }

        var y = MathF.Max(MathF.Abs(minY), MathF.Abs(maxY));
        var z = MathF.Max(MathF.Abs(minZ), MathF.Abs(maxZ));

        // First run: two level steps of up to 5.5, then steps of up to 7.5 along x with the drop and drift.
        var length = Math.Min(firstRunLength, 2) * 5.5f + Math.Max(firstRunLength - 2, 0) * Hypot(7.5f, y, z);

        // The turn: a swing of up to 9, then up to twice that more with 5 back along x.
        length += 9f + Hypot(5f, 18f, 0f);

        // Second run: firstRunLength + 8 steps of up to 5.01 back, a rise of half the lowest drop or the
        // highest rise, and a bend of up to 5 either way (3.5–5 less 1.5 per step, from 5 down to -1).
        var secondY = MathF.Max(MathF.Abs(minY * 0.5f), MathF.Abs(maxY));
        length += (firstRunLength + 8) * Hypot(5.01f, secondY, 5f);

        // The hook: up to 8 back, 5 down and 10 across; 10 across and up to 4 forward; 10 forward.
        return length + Hypot(8f, 5f, 10f) + Hypot(10f, 4f, 0f) + 10f;
    }

    static float Hypot(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>One control point at the cursor, a child of the piece.</summary>
    public void CreatePoint()
    {
        var copy = point!.Instantiate(posBegin, Quaternion.Identity);
        copy.GetComponent<RoadControlPoint>()?.SetInfo();
        copy.Transform.SetParent(Transform, keepWorld: true);
    }

    /// <summary>Moves a reused piece to start at <paramref name="pos"/>, with its nodes and slots.</summary>
    public void SetUp(Vector3 pos)
    {
        content = DailyRoad.NextPlace(ref dailyStream);
        if (GameManager.Instance is { } manager)
        {
            place = manager.roadPiecesLaid++;
        }

        var v = pos - startPoint;
        startPoint = pos;
        Transform.SetPositionAndRotation(pos, Quaternion.Identity);
        endPoint += v;
        isCheckPos = true;
        for (var i = 0; i < nodeList.Count; i++)
        {
            nodeList[i] += v;
        }

        UpdateObjectInfoList(v);
    }

    /// <summary>Shifts every spawn slot: coins, then gates, then obstacles.</summary>
    public void UpdateObjectInfoList(Vector3 v)
    {
        Shift(coinInfoList, v);
        Shift(scoreInfoList, v);
        Shift(obstacleInfoList, v);
    }

    static void Shift(List<ObjectInfo> slots, Vector3 v)
    {
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            slot.position += v;
            slots[i] = slot;
        }
    }

    /// <summary>
    /// Wrong-way check after a landing: compares the vehicle's heading with the road's direction at
    /// the nearest node, in the ground plane, and asks for a turn when they are more than 90 degrees apart.
    /// </summary>
    public void CheckWrongWay(PlayerController player)
    {
        if (nodeList.Count < 2)
        {
            return;
        }

        var position = player.Transform.Position;
        var a = 0;
        var best = Vector3.Distance(nodeList[0], position);
        for (var i = 1; i < nodeList.Count; i++)
        {
            var distance = Vector3.Distance(nodeList[i], position);
            if (distance < best)
            {
                best = distance;
                a = i;
            }
        }

        // At the last node the road direction is read backwards, so the heading is reversed to match.
        var b = a == nodeList.Count - 1 ? a - 1 : a + 1;
        var d = nodeList[b] - nodeList[a];
        var f = player.Transform.Forward;
        if (a >= b)
        {
            f = -f;
        }

        var angle = SignedAngle2D(new Vector2(d.X, d.Z), new Vector2(f.X, f.Z));
        if (MathF.Abs(angle) > 90f)
        {
            RotateToCorrectWay?.Invoke(angle);
        }
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>; + turns from x toward z.</summary>
    internal static float SignedAngle2D(Vector2 from, Vector2 to)
    {
        var lengths = from.Length() * to.Length();
        var unsigned = lengths < 1e-15f
            ? 0f
            : MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f)) * MathX.Rad2Deg;
        return from.X * to.Y - from.Y * to.X >= 0f ? unsigned : -unsigned;
    }

    /// <summary>The self-steering target: the last node after the first within 2 units of the vehicle, or zero.</summary>
    public Vector3 FindCurrentDirection(PlayerController player)
    {
        var position = player.Transform.Position;
        var target = Vector3.Zero;
        for (var i = 1; i < nodeList.Count; i++)
        {
            if (Vector3.Distance(nodeList[i], position) < 2f)
            {
                target = nodeList[i];
            }
        }

        return target;
    }

    /// <summary>Starts the slot accounting of a shaping walk; draws the first coin offset.</summary>
    public void StartSlotAccounting(float width)
    {
        roadWidth = width;
        scoreTravel = 0f;
        obstacleTravel = 0f;
        coinGapTravel = 0f;
        coinSpaceTravel = 0f;
        coinIndex = 0;
        coinOffset = DrawCoinOffset();
    }

    float DrawCoinOffset() => Rng.Range(0.3f - roadWidth / 2f, roadWidth / 2f - 0.3f);

    /// <summary>
    /// After one shaping step of length <paramref name="d"/> ending at <paramref name="frame"/>:
    /// a gate slot every <c>ScoreDistance</c>, an obstacle slot every <c>ObstacleDistance</c>, and
    /// runs of <c>CoinCount</c> coins <c>CoinSpace</c> apart after a gap of <c>CoinDistance</c>.
    /// </summary>
    public void SlotAccountingStep(float d, in RoadShaper.HelpFrame frame)
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        var up = frame.Up;
        var right = frame.Right;
        var slot = new ObjectInfo(frame.Position, up, right, frame.Rotation);

        scoreTravel += d;
        if (scoreTravel >= manager.ScoreDistance)
        {
            scoreInfoList.Add(slot);
            scoreTravel = 0f;
        }

        obstacleTravel += d;
        if (obstacleTravel >= manager.ObstacleDistance)
        {
            obstacleInfoList.Add(slot);
            obstacleTravel = 0f;
        }

        coinGapTravel += d;
        if (coinGapTravel >= manager.CoinDistance)
        {
            coinSpaceTravel += d;
            if (coinSpaceTravel >= manager.CoinSpace)
            {
                if (coinIndex < manager.CoinCount)
                {
                    coinInfoList.Add(new ObjectInfo(frame.Position + right * coinOffset + up * 0.4f, up, right, frame.Rotation));
                    coinIndex++;
                    coinSpaceTravel = 0f;
                }
                else
                {
                    // The run is over; this step places no coin.
                    manager.RandomValueCoinCount();
                    manager.RandomValueCoinDistance();
                    coinOffset = DrawCoinOffset();
                    coinSpaceTravel = 0f;
                    coinIndex = 0;
                    coinGapTravel = 0f;
                }
            }
        }
    }

    /// <summary>While playing: recycles the piece once the vehicle is past it, and places its content as the vehicle nears.</summary>
    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.GameState != GameState.Playing || manager.playerController is not { } player || !isCheckPos)
        {
            return;
        }

        var vehicle = player.Transform.Position;
        var size = pieceRenderer is { } renderer ? renderer.Bounds.Size : Vector3.Zero;
        sizeX = size.X;
        sizeY = size.Y;

        // Past by x also holds for a piece still ahead where the road has wound far toward -x; taking
        // that one back would end the road under a vehicle driving on, so it waits until it is reached.
        var ahead = place > manager.roadPlaceReached && !player.isFalling;
        var piece = Transform.Position;
        if ((vehicle.X > piece.X + 1.5f * sizeX || vehicle.Y < piece.Y - 1.5f * sizeY) && !isDestroy && !ahead)
        {
            SelfDestroy();
        }

        // Height alone: on the descending road it is met as the vehicle nears the piece's start.
        if (!isCreateObjects && MathF.Abs(startPoint.Y - vehicle.Y) < 3f)
        {
            CreateInGameContent();
        }
    }

    public void CreateInGameContent() => contentSequence = StartSequence(CR_CreateInGameContent());

    /// <summary>
    /// Gates all at once; coins and obstacles one per frame, so no frame takes many from the pool.
    /// The piece keeps one such routine and restarts it, so a reused piece starts no new object.
    /// </summary>
    public IEnumerator CR_CreateInGameContent()
    {
        contentRoutine.Restart();
        return contentRoutine;
    }

    // Made with the piece, so a fresh piece's first use makes nothing either.
    readonly ContentRoutine contentRoutine;
    readonly SelfDestroyRoutine selfDestroyRoutine;

    public RoadPiece()
    {
        contentRoutine = new ContentRoutine(this);
        selfDestroyRoutine = new SelfDestroyRoutine(this);
    }

    sealed class ContentRoutine(RoadPiece piece) : IEnumerator
    {
        int stage;
        int index;

        public object? Current => Wait.EndOfFrame;

        public void Restart() => stage = index = 0;

        public bool MoveNext()
        {
            if (stage == 0)
            {
                piece.isCreateObjects = true;
                foreach (var slot in piece.scoreInfoList)
                {
                    piece.CreateScoreObject(slot);
                }

                stage = 1;
            }

            if (stage == 1)
            {
                if (index < piece.coinInfoList.Count)
                {
                    piece.CreateCoin(piece.coinInfoList[index++]);
                    return true;
                }

                stage = 2;
                index = 0;
            }

            if (stage == 2 && index < piece.obstacleInfoList.Count)
            {
                piece.CreateObstacle(piece.obstacleInfoList[index++]);
                return true;
            }

            stage = 3;
            return false;
        }

        void IEnumerator.Reset() => Restart();
    }

    SceneObject Place(string name, in ObjectInfo slot)
    {
        var item = GameManager.Instance!.GetObjectFromPool(name)!;
        item.Transform.SetPositionAndRotation(slot.position, slot.rotation);
        item.Transform.SetParent(Transform, keepWorld: true);
        return item;
    }

    public void CreateScoreObject(ObjectInfo slot)
    {
        var gate = Place(ScorePoolName, slot);
        var manager = GameManager.Instance!;
        manager.scorePoint++;
        if (gate.GetComponent<ScoreGate>() is { } score)
        {
            score.Score = manager.scorePoint;
        }

        scoreList.Add(gate);
    }

    public void CreateCoin(ObjectInfo slot) => coinList.Add(Place(CoinPoolName, slot));

    public void CreateObstacle(ObjectInfo slot)
    {
        var manager = GameManager.Instance!;
        var names = manager.obstacleNameList;
        using var draws = Rng.Use(content);
        var obstacle = Place(names[Rng.Range(0, names.Length)], slot);
        obstacle.GetComponent<Obstacle>()?.SetupInfo(slot, content);
        manager.RandomObstacleDistance();
        obstacleList.Add(obstacle);
    }

    public void SelfDestroy()
    {
        isDestroy = true;
        StartSequence(CR_SelfDestroy());
    }

    /// <summary>Returns the content one object per frame (coins, gates, obstacles), then the piece itself.</summary>
    public IEnumerator CR_SelfDestroy()
    {
        selfDestroyRoutine.Restart();
        return selfDestroyRoutine;
    }

    sealed class SelfDestroyRoutine(RoadPiece piece) : IEnumerator
    {
        int stage;
        int index;

        public object? Current => Wait.EndOfFrame;

        public void Restart() => stage = index = 0;

        public bool MoveNext()
        {
            while (stage < 3)
            {
                var list = stage == 0 ? piece.coinList : stage == 1 ? piece.scoreList : piece.obstacleList;
                if (index < list.Count)
                {
                    // A gate or coin may have gone back to the pool on its own and been handed to a newer
                    // piece since; only what still sits on this piece is ours to return.
                    var item = list[index++];
                    if (item.IsAlive() && item.Transform.Parent == piece.Transform)
                    {
                        GameManager.Instance!.ReturnObjectToPool(item);
                    }

                    return true;
                }

                stage++;
                index = 0;
            }

            piece.coinList.Clear();
            piece.scoreList.Clear();
            piece.obstacleList.Clear();
            RoadManager.roadCount--;
            piece.isCheckPos = false;
            GameManager.Instance!.ReturnObjectToPool(piece.SceneObject);
            return false;
        }

        void IEnumerator.Reset() => Restart();
    }
}
