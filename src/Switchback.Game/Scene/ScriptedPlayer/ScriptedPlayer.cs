using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A scripted player for tests and demos. It plays only through the pointer, as a person would:
/// it presses the screens' buttons where they are drawn and, while driving, holds the left or
/// right half of the screen to steer along the road ahead, in a lane clear of what it sees coming
/// (sweeps, growing parts, stepped groups whose rhythm it has watched), with a person's reaction
/// time between what it sees and what its hand does. It sees only what the camera shows, and it
/// changes nothing in the game but the pointer. It keeps across loads and counts every game it plays.
/// </summary>
public sealed partial class ScriptedPlayer : Behaviour, IInputSource
{
    /// <summary>Seconds from a frame it sees to the frame its pointer acts on what it saw.</summary>
    public float reactionDelay = SceneData.BotReactionDelay;

    /// <summary>Seconds ahead it plans its line.</summary>
    public float planSeconds = 2.4f;

    /// <summary>Frames between plans: it rethinks its line twenty times a second.</summary>
    public int planEvery = 3;

    /// <summary>
    /// How far along the road it aims, in metres: near to keep close to a lane, further to take a
    /// bend early and wide. It plans with each and keeps the one that does best.
    /// </summary>
    public float[] reaches = [3f, 5.5f];

    /// <summary>
    /// The most sideways distance it aims across at once: a bigger one would turn it so far across
    /// the road that it overshoots the far edge.
    /// </summary>
    public float maxSlide = 1.6f;

    /// <summary>It lets the heading drift this many degrees either way before it turns.</summary>
    public float deadZone = 1.5f;

    /// <summary>Seconds it waits on a screen before pressing its button, like a person reading it.</summary>
    public float readDelay = 0.6f;

    /// <summary>Frames a press is held, so a once-a-frame pointer sample sees it.</summary>
    public int pressFrames = 3;

    /// <summary>Cost per unit of lane change, so it keeps a lane unless another is clearly better.</summary>
    public float laneChangeCost = 0.1f;

    /// <summary>
    /// Cost per unit away from the centre line: from there it reaches either side in the little
    /// time between an obstacle coming into view and reaching it, and bends leave the most room.
    /// </summary>
    public float centreCost = 1f;

    /// <summary>How much better another lane must look before it leaves the one it keeps to.</summary>
    public float keepMargin = 0.5f;

    /// <summary>Past this distance from the centre line a lane costs <see cref="edgeCost"/> per unit and moment.</summary>
    public float softEdge = 2.7f;

    public float edgeCost = 8f;

    /// <summary>Buttons that close a panel covering the screen, pressed before anything else.</summary>
    public string[] dismissButtons = ["closeUnlockBtn", "closeRewardBtn", "closeShareBtn", "closeSettingsBtn"];

    /// <summary>It counts itself stuck after this many seconds without getting <see cref="stuckDistance"/> further.</summary>
    public float stuckSeconds = 3f;

    /// <summary>Distance in world units it must cover within <see cref="stuckSeconds"/> to count as moving.</summary>
    public float stuckDistance = 2f;

    /// <summary>Seconds it holds one side to turn away from whatever pins it.</summary>
    public float unstickSeconds = 0.5f;

    /// <summary>Lanes it considers, as offsets from the road's centre line.</summary>
    public float[] lanes = Lanes(SceneData.RoadWidth * 0.5f - 0.7f, 0.35f);

    /// <summary>
    /// Room it likes to keep between the vehicle's sphere and an obstacle's side: a line that passes
    /// closer costs more the closer it passes, as the vehicle never quite drives the line it plans.
    /// </summary>
    public float clearance = 0.65f;

    InputSample sample;
    int pressLeft;
    float screenSince;
    GameState seenState = (GameState)(-1);
    bool playing;
    internal float lane;
    float reach = 3f;
    // A hard turn (or none) it holds until then, before steering for its lane again.
    internal sbyte holdTurn;
    internal double holdUntil = -1;
    // The road nodes ahead, and for each the piece's memory and the node's place in the piece.
    internal readonly List<Vector3> ahead = new(128);
    internal readonly List<(NodeBoxes Memory, int Index)> aheadFrom = new(128);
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

    /// <summary>The run's counts of games, deaths, time alive and best score.</summary>
    public RunTally Tally { get; private set; } = null!;

    public int Games => Tally.Games;

    public int Deaths => Tally.Deaths;

    public List<float> AliveSeconds => Tally.AliveSeconds;

    public float? CurrentAliveSeconds => Tally.CurrentAliveSeconds;

    public List<float> AllAliveSeconds() => Tally.AllAliveSeconds();

    public int BestScore => Tally.BestScore;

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
            player.Tally = holder.AddComponent<RunTally>();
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
        ScoreManager.ScoreUpdated += ScoreManager_ScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= ScoreManager_ScoreUpdated;
    }

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing && !playing)
        {
            playing = true;
            lane = 0f;

            // Obstacles of the last game went with its scene; holding them would keep it all alive.
            ForgetObstacles();
            ForgetDecisions();
        }
        else if (newState == GameState.GameOver)
        {
            playing = false;
        }
    }

    void ScoreManager_ScoreUpdated(int score)
    {
        if (score > 0)
        {
            GatesPassed++;
        }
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
}
