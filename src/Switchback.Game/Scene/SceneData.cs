using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Every designer value of the game scene in one place: speeds, spacings, ranges, road shape,
/// pool stocks, colours. The scene builder copies them onto the components; nothing else reads them.
/// </summary>
public static class SceneData
{
    public const string SceneName = "Game";

    // Pool names the behaviours look up by text.
    public const string RoadPieceName = "Road";
    public const string ControlPointName = "Point";
    public const string ScoreGateName = "Score";
    public const string CoinName = "Coin";

    public const string RoadTag = "RoadN";
    public const string ObstacleTag = "Obstacle";
    public const string CoinTag = "Gold";
    public const string PlayerTag = "Player";

    // Vehicle speeds and the off-road allowance.
    public const float PlayerSpeedMove = 11f;
    public const float PlayerSpeedRotate = 115f;
    public const float TimeDieAfterOutRoad = 5f;
    public const int TargetFrameRate = 60;

    // Content spacing along the road, in world units.
    public const float ScoreDistance = 5f;
    public static readonly Vector2 ObstacleRandomDistance = new(36f, 56f);
    public static readonly Vector2 CoinRandomDistance = new(10f, 22f);
    public static readonly Vector2 CoinRandomCount = new(3f, 6f);
    public const float CoinSpace = 1.6f;

    // Road cross-section and the shaping step. The road surface lies RoadThickness / 2 above the path.
    public const float RoadWidth = 7.0f;
    public const float RoadThickness = 0.3f;
    public const float RoadStep = 0.8f;
    public const bool RemoveDuplicateVertices = true;

    /// <summary>x: the width obstacles are spread over; y: their height above a slot (the road surface).</summary>
    public static readonly Vector3 RoadSize = new(RoadWidth, RoadThickness * 0.5f, 0f);

    // Road layout of each piece: the first run's length and the per-step height and sideways ranges.
    public const int Lenght = 4;
    public const float MinY = -3.5f;
    public const float MaxY = -0.8f;
    public const float MinZ = -2.5f;
    public const float MaxZ = 2.5f;

    public static readonly Vector3 RoadPosBegin = Vector3.Zero;
    public const int RoadCountMax = 3;

    /// <summary>The vehicle spawns on the first, level stretch of road, resting on its sphere.</summary>
    public static readonly Vector3 StartPlayerPosition = new(2.5f, RoadThickness * 0.5f + VehicleRadius, 0f);

    /// <summary>Vehicles face +x, the way every road piece begins.</summary>
    public static readonly Quaternion StartPlayerRotation = MathX.Euler(0f, 90f, 0f);

    // Pool stocks: enough that none runs dry while three pieces carry content at once.
    public const int RoadStock = 5;
    public const int ScoreStock = 70;
    public const int CoinStock = 60;
    public const int ObstacleStock = 8;

    // Obstacle timing ranges (min, max): sweep speed and pause, grow-or-sink time and pause.
    public static readonly Vector2 ObstacleSweepSpeed = new(1.2f, 2.2f);
    public static readonly Vector2 ObstacleSweepPause = new(0.6f, 1.4f);
    public static readonly Vector2 ObstacleGrowTime = new(0.5f, 0.9f);
    public static readonly Vector2 ObstacleGrowPause = new(0.9f, 1.8f);

    /// <summary>
    /// The scripted player's reaction time: seconds from a frame it sees to the frame its pointer acts
    /// on what it saw, as a quick person's hand follows their eye.
    /// </summary>
    public const float BotReactionDelay = 0.15f;

    // Vehicle body: a sphere collider of this radius centred on the root, the model at scale 1.
    public const float VehicleRadius = 0.5f;
    public const float VehicleShadowRadius = 0.75f;
    public const float VehicleShadowOpacity = 0.45f;
    public static readonly Vector3 LookPointOffset = new(0f, 0.25f, 0.9f);
    public static readonly Vector3 SideTargetOffset = new(2.2f, 0f, 0f);

    // Gate: a frame across the whole road, its trigger filling the opening.
    public const float GateHeight = 2.6f;
    public const float GateDepth = 0.5f;
    public const float GateNumberSize = 0.9f;

    // Coin: a spinning disc just above the road.
    public const float CoinRadius = 0.3f;
    public const float CoinTriggerRadius = 0.45f;

    /// <summary>Road colours; one is drawn at start and at every change to the third road look.</summary>
    public static readonly Color[] RoadColorList =
    [
        new(0.93f, 0.93f, 0.96f),
        new(1f, 0.72f, 0.55f),
        new(0.55f, 0.85f, 0.95f),
        new(0.75f, 0.95f, 0.6f),
        new(0.95f, 0.65f, 0.85f),
        new(1f, 0.88f, 0.45f),
    ];

    // The sky: pale haze low down (the fog fades to it), deeper blue overhead. The gradient starts a
    // little below level: the window draws only the rows above that, and every row drawn costs.
    public static readonly Color Sky = new(0.62f, 0.79f, 0.95f);
    public static readonly Color SkyTop = new(0.27f, 0.52f, 0.9f);
    public const float SkyBottomElevation = -15f;
    public const float SkyTopElevation = 35f;
    public static readonly Color Ambient = new(0.5f, 0.52f, 0.6f);
    public static readonly Color SunColor = new(1f, 0.96f, 0.88f);
    public static readonly Vector3 SunEuler = new(50f, 30f, 0f);

    // Screen colours: warm gold accents on deep blue-grey panels.
    public static readonly Color UiAccent = new(1f, 0.76f, 0.2f);
    public static readonly Color UiButton = new(0.14f, 0.2f, 0.34f, 0.94f);
    public static readonly Color UiPanel = new(0.05f, 0.07f, 0.12f, 0.9f);

    /// <summary>Opacity the perfect flash loses per second.</summary>
    public const float FlashFadeSpeed = 2.5f;

    // Ad unit ids of the local ad network (placeholders: the network serves house cards).
    public const string AdAppId = "switchback-app";
    public const string AdInterstitialId = "switchback-interstitial";
    public const string AdRewardedId = "switchback-rewarded";
    public const string AdBannerId = "switchback-banner";

    // Chase camera.
    public const float CameraDistance = 9f;
    public const float CameraStartHeightOffset = 5f;
    public const float CameraTargetHeightOffset = 0.5f;
    public const float CameraRotationOffset = 4f;
    public static readonly Vector3 CameraStartPosition = StartPlayerPosition + new Vector3(-9f, 5f, 0f);

    // Sound. The clips carry their own levels (the mix); these shape how the game plays them.
    public const float MusicCrossfadeSeconds = 1.5f;
    public const float MusicFadeOutSeconds = 0.8f;

    /// <summary>Music gain while game time is held (pause, ad card): about −10 dB.</summary>
    public const float MusicDuckedLevel = 0.3f;

    /// <summary>Coins closer than this in game seconds are one run, climbing a major pentatonic scale.</summary>
    public const float CoinRunGap = 0.9f;
    public static readonly float[] CoinRunPitches = [1f, 9f / 8f, 5f / 4f, 3f / 2f, 5f / 3f, 2f];

    public const float HumTopSpeed = 12f;
    public const float HumLowPitch = 0.6f;
    public const float HumHighPitch = 1.25f;
    public const float WindRiseSeconds = 1.2f;
    public const float LandMinDrop = 0.4f;
    public const float LandFullDrop = 6f;
    public const float NearMissGap = 0.9f;
}
