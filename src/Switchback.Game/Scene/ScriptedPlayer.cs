using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A scripted player for tests and demos. It plays only through the pointer, as a person would:
/// it presses the screens' buttons where they are drawn and, while driving, holds the left or
/// right half of the screen to steer along the road ahead, in a lane clear of what it sees coming
/// (sweeps, growing parts, stepped groups whose rhythm it has watched). The game itself is
/// unchanged. It keeps across loads and counts every game it plays.
/// </summary>
public sealed class ScriptedPlayer : Behaviour, IInputSource
{
    /// <summary>Distance over which it closes a sideways error, in world units.</summary>
    public float lookAhead = 3f;

    /// <summary>
    /// The most sideways error it steers against at once: a bigger one would turn it so far across
    /// the road that it overshoots the far edge.
    /// </summary>
    public float maxSlide = 1.2f;

    /// <summary>How far ahead it reads the road's direction, so it turns into bends in time.</summary>
    public float anticipation = 1.2f;

    /// <summary>How far ahead it watches for obstacles.</summary>
    public float obstacleView = 20f;

    /// <summary>It lets the heading drift this many degrees either way before it turns.</summary>
    public float deadZone = 1.5f;

    /// <summary>Seconds it waits on a screen before pressing its button, like a person reading it.</summary>
    public float readDelay = 0.6f;

    /// <summary>Frames a press is held, so a once-a-frame pointer sample sees it.</summary>
    public int pressFrames = 3;

    /// <summary>Cost per unit of lane change, so it keeps a lane unless another is clearly better.</summary>
    public float laneChangeCost = 0.15f;

    /// <summary>Cost per unit away from the centre line, where bends leave the most room either way.</summary>
    public float centreCost = 0.05f;

    /// <summary>Buttons that close a panel covering the screen, pressed before anything else.</summary>
    public string[] dismissButtons = ["closeUnlockBtn", "closeRewardBtn", "closeShareBtn", "closeSettingsBtn"];

    /// <summary>It counts itself stuck after this many seconds without getting <see cref="stuckDistance"/> further.</summary>
    public float stuckSeconds = 3f;

    /// <summary>Distance in world units it must cover within <see cref="stuckSeconds"/> to count as moving.</summary>
    public float stuckDistance = 2f;

    /// <summary>Seconds it holds one side to turn away from whatever pins it.</summary>
    public float unstickSeconds = 0.5f;

    /// <summary>How fast it slides across the road, in units per second, when it judges where it can be by an obstacle.</summary>
    public float sideRate = 3f;

    /// <summary>A bend of more than this many degrees within <see cref="bendFar"/> is taken on a racing line.</summary>
    public float tightBend = 45f;

    /// <summary>Distances ahead, in world units, at which it compares the road's heading with here: in the bend, and before it.</summary>
    public float bendNear = 3.2f;

    public float bendFar = 9.6f;

    /// <summary>How far from the centre the racing line runs.</summary>
    public float racingLane = 1.5f;

    /// <summary>Lanes it considers, as offsets from the road's centre line.</summary>
    public float[] lanes = Lanes(SceneData.RoadWidth * 0.5f - 0.9f, 0.25f);

    /// <summary>Room kept between the vehicle's sphere and an obstacle's side.</summary>
    public float clearance = 0.35f;

    InputSample sample;
    int pressLeft;
    float screenSince;
    GameState seenState = (GameState)(-1);
    float playStartedAt;
    bool playing;
    float lane;
    readonly List<Vector3> ahead = new(128);
    readonly List<Obstacle> obstacles = [];
    readonly List<RoadPiece> pieces = [];
    double progressSince;
    double unstickUntil;
    bool unstickRight;
    Vector3 progressFrom;
    AdScreen? adScreen;
    readonly Dictionary<RoadPiece, NodeBoxes> nodeBoxes = [];
    GameManager? lookedUpFor;
    long lookedUpObjects = -1;
    // Sized for what it keeps before it forgets (see ChooseLane), so it never regrows in play.
    readonly Dictionary<Transform, (Vector3 Position, double Time)> seen = new(1024);

    /// <summary>Games started (each switch to play).</summary>
    public int Games { get; private set; }

    /// <summary>Times the vehicle died.</summary>
    public int Deaths { get; private set; }

    /// <summary>Game seconds from the start of play to its end, one entry per finished game.</summary>
    public List<float> AliveSeconds { get; } = [];

    /// <summary>Game seconds of the game being played now, or null between games.</summary>
    public float? CurrentAliveSeconds => playing ? (float)Clock.GameTime - playStartedAt : null;

    /// <summary>Every game's time alive, the one still running (cut short by the end of the run) last.</summary>
    public List<float> AllAliveSeconds() => CurrentAliveSeconds is { } current ? [.. AliveSeconds, current] : [.. AliveSeconds];

    /// <summary>The best score reached in any game so far.</summary>
    public int BestScore { get; private set; }

    /// <summary>Gates passed over every game.</summary>
    public int GatesPassed { get; private set; }

    /// <summary>Buttons pressed, by name, in order: what a person watching would have seen.</summary>
    public List<string> Presses { get; } = [];

    /// <summary>Makes the player, kept across loads, and gives it the runtime's pointer.</summary>
    public static ScriptedPlayer Attach(Runtime runtime)
    {
        runtime.BeginBuild();
        try
        {
            var holder = new SceneObject(runtime, "ScriptedPlayer");
            holder.KeepAcrossLoads();
            var player = holder.AddComponent<ScriptedPlayer>();
            runtime.InputSource = player;
            return player;
        }
        finally
        {
            runtime.EndBuild();
        }
    }

    public void Sample(ref InputSample into) => into = sample;

    /// <summary>Lanes every <paramref name="step"/> from −<paramref name="reach"/> to +<paramref name="reach"/>.</summary>
    public static float[] Lanes(float reach, float step)
    {
        var n = (int)MathF.Floor(reach / step);
        var lanes = new float[2 * n + 1];
        for (var i = 0; i < lanes.Length; i++)
        {
            lanes[i] = (i - n) * step;
        }

        return lanes;
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        PlayerController.PlayerDied += PlayerController_PlayerDied;
        ScoreManager.ScoreUpdated += ScoreManager_ScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
        ScoreManager.ScoreUpdated -= ScoreManager_ScoreUpdated;
    }

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing && !playing)
        {
            playing = true;
            Games++;
            playStartedAt = (float)Clock.GameTime;
            lane = 0f;

            // Obstacles of the last game went with its scene; holding their transforms would keep it all alive.
            seen.Clear();
            stepWatch.Clear();
        }
        else if (newState == GameState.GameOver && playing)
        {
            playing = false;
            AliveSeconds.Add((float)Clock.GameTime - playStartedAt);
        }
    }

    void PlayerController_PlayerDied() => Deaths++;

    void ScoreManager_ScoreUpdated(int score)
    {
        if (score > 0)
        {
            GatesPassed++;
        }

        BestScore = Math.Max(BestScore, score);
    }

    /// <summary>Decides the pointer for the next frame: it acts on what it saw, one frame late, as a player does.</summary>
    protected override void OnFrame()
    {
        if (pressLeft > 0)
        {
            pressLeft--;
            sample.PointerHeld = pressLeft > 0;
            return;
        }

        var game = GameManager.Instance;
        LookUp(game);
        var state = game?.GameState ?? GameState.Prepare;
        if (state != seenState)
        {
            seenState = state;
            screenSince = (float)Clock.RealTime;
        }

        if (PressAdClose() || game is null)
        {
            return;
        }

        if (state == GameState.Playing)
        {
            Drive(game);
            return;
        }

        sample.PointerHeld = false;
        if ((float)Clock.RealTime - screenSince < readDelay)
        {
            return;
        }

        // Panels that pop up over a screen are dismissed first, as a person would.
        foreach (var dismiss in dismissButtons)
        {
            if (Press(dismiss))
            {
                return;
            }
        }

        // Start from the start screen, and from the game-over screen once it is up.
        if (state == GameState.Prepare)
        {
            Press("playBtn");
        }
        else if (state == GameState.GameOver)
        {
            Press("restartBtn");
        }
    }

    /// <summary>
    /// Finds the scene's pieces, obstacles and ad screen, parked ones too, when a new game manager
    /// appears or the scene has made objects since the last look (a pool grew): each look walks the
    /// whole scene, and in between the lists stay complete.
    /// </summary>
    void LookUp(GameManager? game)
    {
        if (game == lookedUpFor && Runtime.ObjectsCreated == lookedUpObjects)
        {
            return;
        }

        if (game != lookedUpFor)
        {
            // A new game brings new pieces.
            nodeBoxes.Clear();
        }

        lookedUpFor = game;
        lookedUpObjects = Runtime.ObjectsCreated;
        adScreen = Runtime.FindObjectOfType<AdScreen>(includeInactive: true);
        Runtime.FindObjectsOfType(pieces, includeInactive: true);
        Runtime.FindObjectsOfType(obstacles, includeInactive: true);
    }

    bool PressAdClose()
    {
        var screen = adScreen.IsAlive() && adScreen.SceneObject.ActiveInHierarchy ? adScreen : null;
        if (screen?.CloseButton is not { } close)
        {
            return false;
        }

        Runtime.UI.Layout(Runtime);
        if (close.CanBeClicked && (float)Clock.RealTime - screenSince >= readDelay)
        {
            PressAt(close, "close ad");
        }
        else
        {
            sample.PointerHeld = false;
        }

        return true;
    }

    bool Press(string name)
    {
        // Lay the screens out as they are drawn now, so the press lands where the button shows.
        Runtime.UI.Layout(Runtime);
        var buttons = Runtime.UI.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.SceneObject.Name == name && b.CanBeClicked && b.SceneObject.ActiveInHierarchy)
            {
                PressAt(b, name);
                return true;
            }
        }

        return false;
    }

    void PressAt(UIButton button, string name)
    {
        sample.Pointer = button.ScreenRect.Center;
        sample.PointerHeld = true;
        pressLeft = pressFrames;
        screenSince = (float)Clock.RealTime;
        Presses.Add(name);
    }

    void Drive(GameManager game)
    {
        if (game.playerController is not { } vehicle || !vehicle.IsAlive())
        {
            sample.PointerHeld = false;
            return;
        }

        var body = vehicle.Transform;
        if (Unstick(vehicle))
        {
            return;
        }

        if (!RoadAhead(body.Position))
        {
            sample.PointerHeld = false;
            return;
        }

        lane = ChooseLane(body.Position);

        // Head along the road a little ahead, bent toward the lane by the sideways error here.
        var (origin, _, right) = FrameAt(0);
        var error = Math.Clamp(lane - Vector3.Dot(body.Position - origin, right), -maxSlide, maxSlide);
        var (_, roadAhead, rightAhead) = FrameAt((int)(anticipation / SceneData.RoadStep));
        var to = roadAhead * lookAhead + rightAhead * error;

        to.Y = 0f;
        var heading = body.Forward;
        heading.Y = 0f;
        if (to.LengthSquared() < 1e-6f || heading.LengthSquared() < 1e-6f)
        {
            sample.PointerHeld = false;
            return;
        }

        var angle = MathX.SignedAngle(heading, to, Vector3.UnitY);
        var width = Runtime.Input.ScreenWidth;
        var height = Runtime.Input.ScreenHeight;
        if (MathF.Abs(angle) <= deadZone)
        {
            sample.PointerHeld = false;
            return;
        }

        sample.PointerHeld = true;
        sample.Pointer = new Vector2(angle > 0f ? width * 0.8f : width * 0.2f, height * 0.6f);
    }

    /// <summary>
    /// A vehicle pinned against a ledge of the road (where pieces cross close above one another)
    /// drives on the spot for ever. Like a person, it notices it is not getting anywhere and turns
    /// hard away for a moment. True while it is doing so.
    /// </summary>
    bool Unstick(PlayerController vehicle)
    {
        var now = Clock.GameTime;
        if (!vehicle.isActivePlayer || vehicle.isBlockingInput)
        {
            progressSince = now;
            progressFrom = vehicle.Transform.Position;
            return false;
        }

        if (now < unstickUntil)
        {
            sample.PointerHeld = true;
            sample.Pointer = new Vector2(Runtime.Input.ScreenWidth * (unstickRight ? 0.8f : 0.2f), Runtime.Input.ScreenHeight * 0.6f);
            return true;
        }

        if (Vector3.Distance(vehicle.Transform.Position, progressFrom) > stuckDistance)
        {
            progressSince = now;
            progressFrom = vehicle.Transform.Position;
        }
        else if (now - progressSince > stuckSeconds)
        {
            // Turn toward the middle of the road: the ledge that pins it lies across its way.
            unstickUntil = now + unstickSeconds;
            unstickRight = RoadAhead(vehicle.Transform.Position) && Vector3.Dot(vehicle.Transform.Position - FrameAt(0).Origin, FrameAt(0).Right) < 0f;
            progressSince = unstickUntil;
            progressFrom = vehicle.Transform.Position;
        }

        return false;
    }

    /// <summary>Fills <see cref="ahead"/> with road nodes from the one nearest the vehicle onward, across pieces.</summary>
    bool RoadAhead(Vector3 position)
    {
        ahead.Clear();
        RoadPiece? best = null;
        var bestIndex = -1;
        var bestDistance = float.MaxValue;
        foreach (var piece in pieces)
        {
            if (!piece.isCheckPos || !piece.IsAlive() || !piece.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // A run of nodes whose box lies no nearer than the best so far holds no better node.
            var nodes = piece.nodeList;
            var boxes = BoxesOf(piece);
            for (var k = 0; k < boxes.Count; k++)
            {
                if (DistanceSquared(boxes[k], position) >= bestDistance)
                {
                    continue;
                }

                var end = Math.Min(nodes.Count, (k + 1) * NodeRun);
                for (var i = k * NodeRun; i < end; i++)
                {
                    var d = Vector3.DistanceSquared(nodes[i], position);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = piece;
                        bestIndex = i;
                    }
                }
            }
        }

        var needed = (int)((obstacleView + lookAhead) / SceneData.RoadStep) + 2;
        for (var piece = best; piece is not null && ahead.Count < needed;)
        {
            for (var i = piece == best ? bestIndex : 0; i < piece.nodeList.Count && ahead.Count < needed; i++)
            {
                ahead.Add(piece.nodeList[i]);
            }

            piece = NextPiece(piece);
        }

        return ahead.Count >= 2;
    }

    /// <summary>Nodes per box of <see cref="BoxesOf"/>.</summary>
    const int NodeRun = 16;

    /// <summary>
    /// The boxes around each run of a piece's nodes, made again when the piece's nodes change
    /// (shaped, or moved to the end of the road).
    /// </summary>
    List<(Vector3 Min, Vector3 Max)> BoxesOf(RoadPiece piece)
    {
        var nodes = piece.nodeList;
        if (!nodeBoxes.TryGetValue(piece, out var entry))
        {
            entry = new NodeBoxes();
            nodeBoxes[piece] = entry;
        }

        if (entry.Count == nodes.Count && (nodes.Count == 0 || entry.First == nodes[0]))
        {
            return entry.Boxes;
        }

        entry.Count = nodes.Count;
        entry.First = nodes.Count > 0 ? nodes[0] : default;
        entry.Boxes.Clear();
        for (var start = 0; start < nodes.Count; start += NodeRun)
        {
            var min = nodes[start];
            var max = min;
            for (var i = start + 1; i < Math.Min(nodes.Count, start + NodeRun); i++)
            {
                min = Vector3.Min(min, nodes[i]);
                max = Vector3.Max(max, nodes[i]);
            }

            entry.Boxes.Add((min, max));
        }

        return entry.Boxes;
    }

    static float DistanceSquared((Vector3 Min, Vector3 Max) box, Vector3 p) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, box.Min, box.Max));

    sealed class NodeBoxes
    {
        public readonly List<(Vector3 Min, Vector3 Max)> Boxes = [];
        public int Count = -1;
        public Vector3 First;
    }

    /// <summary>The live piece that starts where <paramref name="piece"/> ends, or null.</summary>
    RoadPiece? NextPiece(RoadPiece piece)
    {
        var end = piece.endPoint;
        foreach (var p in pieces)
        {
            if (p.isCheckPos && p != piece && p.IsAlive() && p.SceneObject.ActiveInHierarchy && Vector3.DistanceSquared(p.startPoint, end) < 0.01f)
            {
                return p;
            }
        }

        return null;
    }

    (Vector3 Origin, Vector3 Forward, Vector3 Right) FrameAt(int i)
    {
        i = Math.Clamp(i, 0, ahead.Count - 2);
        var forward = MathX.Normalized(ahead[i + 1] - ahead[i]);
        var right = MathX.Normalized(Vector3.Cross(Vector3.UnitY, forward));
        return (ahead[i], forward, right);
    }

    /// <summary>The lane with the least trouble ahead: clear of standing parts, near the current lane and the centre.</summary>
    float ChooseLane(Vector3 position)
    {
        var (origin, _, right) = FrameAt(0);
        vehicleLateral = Vector3.Dot(position - origin, right);
        // Where each part will be when the vehicle gets there: sweeping parts keep their sideways speed.
        parts.Clear();
        var now = Clock.GameTime;
        var speed = MathF.Max(1f, GameManager.Instance?.PlayerSpeedMove ?? SceneData.PlayerSpeedMove);
        speedNow = speed;
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsAlive() || !obstacle.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var group = obstacle as SteppedObstacleGroup;
            var steps = group is { listStepActive.Count: > 0 } ? WatchSteps(group, now) : default;
            for (var index = 0; index < obstacle.Transform.ChildCount; index++)
            {
                var child = obstacle.Transform.GetChild(index);
                var part = child.SceneObject;
                if (!part.ActiveInHierarchy || !part.CompareTag(SceneData.ObstacleTag)
                    || Vector3.Distance(child.Position, position) > obstacleView + 2f)
                {
                    continue;
                }

                var along = AlongRoad(child.Position, out var lateral, out var near);
                if (!near || along < -1f || along > obstacleView)
                {
                    continue;
                }

                // Sideways speed from the obstacle's own move across the road, which is exact, rather
                // than from offsets measured against the road, which jitter from node to node.
                var drift = 0f;
                var root = obstacle.Transform;
                if (seen.TryGetValue(root, out var before) && now - before.Time is > 0 and < 0.2)
                {
                    drift = Vector3.Dot(root.Position - before.Position, root.Right) / (float)(now - before.Time);
                }

                var arrive = along / speed;
                var limit = SceneData.RoadWidth * 0.5f - 0.5f * child.LossyScale.X;
                var predicted = Math.Clamp(lateral + drift * arrive, -limit, limit);
                if (MathF.Abs(drift) > 0.05f)
                {
                    // A sweep turns back at the ends it is seen to reach; the later the vehicle gets
                    // there, the less sure the part's place, so the span it may be in widens.
                    var lo = lateral - (obstacle.curHorValue - obstacle.minPosX);
                    var hi = lateral + (obstacle.maxPosX - obstacle.curHorValue);
                    var at = Bounce(lateral + drift * arrive, lo, hi);
                    var spread = MathF.Abs(drift) * (0.2f + 0.25f * arrive);
                    lateral = Math.Clamp(at - spread, lo, hi);
                    predicted = Math.Clamp(at + spread, lo, hi);
                }
                var standing = part.GetComponent<Collider>() is { Enabled: true } || child.LocalScale.Y > 0.1f;
                if (group is not null && steps.Known)
                {
                    // A stepped group's step may change before the vehicle gets there; one still sinking
                    // counts if it is close.
                    standing = StandsOnArrival(group!, index, steps.Since, steps.Timed, now + arrive)
                        || (arrive < 0.3f && part.GetComponent<Collider>() is { Enabled: true });
                }

                parts.Add((along, lateral, predicted, 0.5f * child.LossyScale.X, standing));
            }

            seen[obstacle.Transform] = (obstacle.Transform.Position, now);
        }

        // Through a tight bend it takes a racing line: wide on the way in, then the inside, since the
        // vehicle cannot turn as tightly as the road does.
        var preferred = RacingLine();
        if (Trouble(preferred) <= 0f && (Trouble(lane) <= 0f || preferred != 0f))
        {
            return preferred != 0f || Trouble(lane) > 0f ? preferred : lane;
        }

        // A lane that is clear is kept: switching lanes late is what gets a driver hit.
        if (Trouble(lane) <= 0f)
        {
            return lane;
        }

        var bestLane = lane;
        var bestCost = float.MaxValue;
        foreach (var candidate in lanes)
        {
            var cost = Trouble(candidate) + laneChangeCost * MathF.Abs(candidate - lane) + centreCost * MathF.Abs(candidate - preferred);
            if (cost < bestCost)
            {
                bestCost = cost;
                bestLane = candidate;
            }
        }

        if (seen.Count > 256)
        {
            seen.Clear();
            stepWatch.Clear();
        }

        return bestLane;
    }

    readonly List<(float Along, float Lateral, float Predicted, float HalfWidth, bool Standing)> parts = new(64);

    readonly Dictionary<SteppedObstacleGroup, (int Step, double Since, bool Timed)> stepWatch = new(256);

    /// <summary>
    /// What a watcher learns of a stepped group: the parts up now, when they change, and which rise next.
    /// The hold of each step is the group's own rhythm, as a player learns it after seeing it once.
    /// </summary>
    (bool Known, double Since, bool Timed) WatchSteps(SteppedObstacleGroup group, double now)
    {
        var step = group.currentStep;
        if (!stepWatch.TryGetValue(group, out var watch) || watch.Step != step)
        {
            // A change seen happen gives the rhythm's phase; a group first seen mid-step does not.
            var timed = stepWatch.ContainsKey(group);
            watch = (step, now, timed);
            stepWatch[group] = watch;
        }

        return (true, watch.Since, watch.Timed);
    }

    /// <summary>
    /// Whether part <paramref name="index"/> of a stepped group may stand when the vehicle gets there:
    /// with the phase known, the steps up around the arrival; without it, this step and the two after.
    /// </summary>
    static bool StandsOnArrival(SteppedObstacleGroup group, int index, double since, bool timed, double arrival)
    {
        var steps = group.listStepActive;
        var k = group.currentStep;
        if (!timed)
        {
            return steps[k].indexList.Contains(index) || steps[(k + 1) % steps.Count].indexList.Contains(index)
                || steps[(k + 2) % steps.Count].indexList.Contains(index);
        }

        // Each step rises for 0.2 s, then holds; the step before keeps its colliders through the rise.
        var start = since;
        for (var guard = 0; guard < 4 * steps.Count; guard++)
        {
            var end = start + 0.2 + steps[k].timeDelay;
            if (arrival < end + StepMargin)
            {
                var before = steps[(k + steps.Count - 1) % steps.Count].indexList;
                var after = steps[(k + 1) % steps.Count].indexList;
                return steps[k].indexList.Contains(index)
                    || (arrival < start + 0.2 + StepMargin && before.Contains(index))
                    || (arrival > end - StepMargin && after.Contains(index));
            }

            start = end;
            k = (k + 1) % steps.Count;
        }

        return true;
    }

    /// <summary>Seconds of doubt about when it reaches a stepped group.</summary>
    const double StepMargin = 0.25;

    float vehicleLateral;
    float speedNow = SceneData.PlayerSpeedMove;

    /// <summary>Folds <paramref name="x"/> back into [<paramref name="lo"/>, <paramref name="hi"/>] as a sweep turning at its ends does.</summary>
    static float Bounce(float x, float lo, float hi)
    {
        var span = hi - lo;
        if (span <= 1e-3f)
        {
            return lo;
        }

        var t = (x - lo) % (2f * span);
        if (t < 0f)
        {
            t += 2f * span;
        }

        return t <= span ? lo + t : hi - (t - span);
    }

    /// <summary>The lane a tight bend asks for: its inside once in it, its outside just before it, else the centre.</summary>
    float RacingLine()
    {
        if (ahead.Count < 4)
        {
            return 0f;
        }

        var (_, here, _) = FrameAt(0);
        var (_, near, _) = FrameAt((int)(bendNear / SceneData.RoadStep));
        var (_, far, _) = FrameAt((int)(bendFar / SceneData.RoadStep));
        var bendSoon = MathX.SignedAngle(here, near, Vector3.UnitY);
        var bendLater = MathX.SignedAngle(here, far, Vector3.UnitY);
        if (MathF.Abs(bendSoon) > tightBend * 0.5f)
        {
            return MathF.Sign(bendSoon) * racingLane;
        }

        return MathF.Abs(bendLater) > tightBend ? -MathF.Sign(bendLater) * racingLane : 0f;
    }

    /// <summary>How much trouble a lane meets ahead: 0 when every part leaves room beside it.</summary>
    float Trouble(float candidate)
    {
        var cost = 0f;
        foreach (var (along, lateral, predicted, halfWidth, standing) in parts)
        {
            // Where the vehicle can be by then: it slides across the road at a limited rate.
            var reach = sideRate * MathF.Max(0f, along) / speedNow;
            var at = vehicleLateral + Math.Clamp(candidate - vehicleLateral, -reach, reach);

            // Room between the vehicle's side and the part's, over where the part is and will be.
            var lo = MathF.Min(lateral, predicted) - halfWidth;
            var hi = MathF.Max(lateral, predicted) + halfWidth;
            var room = (at < lo ? lo - at : at > hi ? at - hi : -1f) - SceneData.VehicleRadius;
            if (room < clearance)
            {
                // Nearer trouble weighs more; a sunk part that may rise still counts a little.
                var squeeze = room < 0f ? 1f + MathF.Min(1f, -room) : (clearance - room) / clearance * 5f;
                cost += (standing ? 10f : 3f) * squeeze * (1f + (obstacleView - along) / obstacleView);
            }
        }

        return cost;
    }

    /// <summary>Distance along the road ahead of the vehicle and sideways offset of a point, from the nearest node ahead.</summary>
    float AlongRoad(Vector3 point, out float lateral, out bool near)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < ahead.Count; i++)
        {
            var d = Vector3.DistanceSquared(ahead[i], point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        var (origin, _, right) = FrameAt(best);
        lateral = Vector3.Dot(point - origin, right);
        near = bestDistance < 16f;
        return best * SceneData.RoadStep;
    }
}
