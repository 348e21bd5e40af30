using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A scripted player for tests and demos. It plays only through the pointer, as a person would:
/// it presses the screens' buttons where they are drawn and, while driving, holds the left or
/// right half of the screen to turn toward a point on the road ahead, choosing a lane clear of
/// obstacles. The game itself is unchanged. It keeps across loads and counts every game it plays.
/// </summary>
public sealed class ScriptedPlayer : Behaviour, IInputSource
{
    /// <summary>How far ahead along the road it aims, in world units.</summary>
    public float lookAhead = 3.6f;

    /// <summary>How far ahead it watches for obstacles.</summary>
    public float obstacleView = 14f;

    /// <summary>It lets the heading drift this many degrees either way before it turns.</summary>
    public float deadZone = 2f;

    /// <summary>Seconds it waits on a screen before pressing its button, like a person reading it.</summary>
    public float readDelay = 0.6f;

    /// <summary>Frames a press is held, so a once-a-frame pointer sample sees it.</summary>
    public int pressFrames = 3;

    /// <summary>Lanes it considers, as offsets from the road's centre line.</summary>
    public float[] lanes = [-1.6f, -1.4f, -1.2f, -1f, -0.8f, -0.6f, -0.4f, -0.2f, 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1.2f, 1.4f, 1.6f];

    /// <summary>
    /// Frames between its looks over the whole scene for road pieces, obstacles and the ad screen;
    /// it looks again at once when a new game manager appears. Pooled ones are found parked too.
    /// </summary>
    public int lookupFrames = 30;

    /// <summary>Room kept between the vehicle's sphere and an obstacle's side.</summary>
    public float clearance = 0.12f;

    InputSample sample;
    int pressLeft;
    float screenSince;
    GameState seenState = (GameState)(-1);
    float playStartedAt;
    bool playing;
    float lane;
    readonly List<Vector3> ahead = new(128);
    readonly List<ObstacleController> obstacles = [];
    readonly List<CreateController> pieces = [];
    AdScreen? adScreen;
    readonly Dictionary<CreateController, NodeBoxes> nodeBoxes = [];
    GameManager? lookedUpFor;
    int lookupAge;
    // Sized for what it keeps before it forgets (see ChooseLane), so it never regrows in play.
    readonly Dictionary<Transform, (float Lateral, double Time)> seen = new(320);

    /// <summary>Games started (each switch to play).</summary>
    public int Games { get; private set; }

    /// <summary>Times the vehicle died.</summary>
    public int Deaths { get; private set; }

    /// <summary>Game seconds from the start of play to its end, one entry per finished game.</summary>
    public List<float> AliveSeconds { get; } = [];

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

        // Start from the start screen, and from the game-over screen once it is up.
        if (state == GameState.Prepare)
        {
            Press("playBtn");
        }
        else if (state == GameState.GameOver && !Press("closeUnlockBtn"))
        {
            // A panel over the game-over screen (a vehicle unlocked) takes the press first.
            Press("restartBtn");
        }
    }

    /// <summary>Finds the scene's pieces, obstacles and ad screen now and then rather than every frame: each look walks the whole scene.</summary>
    void LookUp(GameManager? game)
    {
        if (game == lookedUpFor && ++lookupAge < lookupFrames)
        {
            return;
        }

        if (game != lookedUpFor)
        {
            // A new game brings new pieces.
            nodeBoxes.Clear();
        }

        lookedUpFor = game;
        lookupAge = 0;
        adScreen = Runtime.FindObjectOfType<AdScreen>();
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

    /// <summary>Presses the named button if it is on screen and can be pressed; false if not.</summary>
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
        if (!RoadAhead(body.Position))
        {
            sample.PointerHeld = false;
            return;
        }

        lane = ChooseLane(body.Position);
        var (_, _, sideways) = FrameAt(Math.Min(ahead.Count - 2, (int)(lookAhead / SceneData.RoadStep)));
        var target = PointAhead(lookAhead) + sideways * lane;

        var to = target - body.Position;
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

    /// <summary>Fills <see cref="ahead"/> with road nodes from the one nearest the vehicle onward, across pieces.</summary>
    bool RoadAhead(Vector3 position)
    {
        ahead.Clear();
        CreateController? best = null;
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
    List<(Vector3 Min, Vector3 Max)> BoxesOf(CreateController piece)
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
    CreateController? NextPiece(CreateController piece)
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

    Vector3 PointAhead(float distance)
    {
        var i = Math.Min(ahead.Count - 1, (int)MathF.Round(distance / SceneData.RoadStep));
        return ahead[i];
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
        // Where each part will be when the vehicle gets there: sweeping parts keep their sideways speed.
        parts.Clear();
        var now = Clock.GameTime;
        var speed = MathF.Max(1f, GameManager.Instance?.PlayerSpeedMove ?? SceneData.PlayerSpeedMove);
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsAlive() || !obstacle.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var body = obstacle.Transform;
            for (var c = 0; c < body.ChildCount; c++)
            {
                var child = body.GetChild(c);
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

                var drift = 0f;
                if (seen.TryGetValue(child, out var before) && now - before.Time is > 0 and < 0.2)
                {
                    drift = (lateral - before.Lateral) / (float)(now - before.Time);
                }

                seen[child] = (lateral, now);
                var arrive = along / speed;
                var limit = SceneData.RoadWidth * 0.5f - 0.5f * child.LossyScale.X;
                var predicted = Math.Clamp(lateral + drift * arrive, -limit, limit);
                var standing = part.GetComponent<Collider>() is { Enabled: true } || child.LocalScale.Y > 0.1f;
                parts.Add((along, lateral, predicted, 0.5f * child.LossyScale.X, standing));
            }
        }

        var bestLane = lane;
        var bestCost = float.MaxValue;
        foreach (var candidate in lanes)
        {
            var cost = 0.15f * MathF.Abs(candidate - lane) + 0.05f * MathF.Abs(candidate);
            foreach (var (along, lateral, predicted, halfWidth, standing) in parts)
            {
                // Nearer trouble weighs more; a sunk part that may rise still counts a little.
                var half = halfWidth + SceneData.VehicleRadius + clearance;
                if (candidate > MathF.Min(lateral, predicted) - half && candidate < MathF.Max(lateral, predicted) + half)
                {
                    cost += (standing ? 10f : 2f) * (1f + (obstacleView - along) / obstacleView);
                }
            }

            if (cost < bestCost)
            {
                bestCost = cost;
                bestLane = candidate;
            }
        }

        if (seen.Count > 256)
        {
            seen.Clear();
        }

        return bestLane;
    }

    readonly List<(float Along, float Lateral, float Predicted, float HalfWidth, bool Standing)> parts = new(64);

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
