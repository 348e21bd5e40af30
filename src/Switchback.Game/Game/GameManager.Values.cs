using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// How fast the vehicle drives and steers, how long it may stay off the road, how far apart the
/// road content lies, and the road's look, which changes every twentieth point. Nothing here grows
/// with the score.
/// </summary>
public partial class GameManager
{
    // Player
    public float _playerSpeedMove = 11f;
    public float _playerSpeedRotate = 115f;
    public float timeDieAfterOutRoad = 5f;

    // Obstacle
    /// <summary>Range (min, max) of the distance between obstacles.</summary>
    public Vector2 obstacleRandomDistance;
    public float obstacleDistance;

    // Score
    public float scoreDistance = 5f;

    // Coin
    /// <summary>Range (min, max) of the distance from one run of coins to the next.</summary>
    public Vector2 coinRandomDistance;
    public float coinDistance;

    /// <summary>Range (min, max) of the number of coins in a run.</summary>
    public Vector2 coinRandomCount;
    public int coinCount;
    public float coinSpace;

    // Road: read and written by the road pieces, their content and the road piece manager.
    /// <summary>Only x (the width obstacles are placed within) and y (their height above a slot) are read.</summary>
    public Vector3 roadSize;
    public int roadCountMax = 3;
    public string[] obstacleNameList = [];

    /// <summary>Running gate number; gates of a game show 1, 2, 3, ...</summary>
    public int scorePoint;

    /// <summary>Running serial number of road control points.</summary>
    public int pointOrder;

    public float PlayerSpeedMove { get => _playerSpeedMove; set => _playerSpeedMove = value; }

    public float PlayerSpeedRotate { get => _playerSpeedRotate; set => _playerSpeedRotate = value; }

    public float TimeDieAfterOutRoad { get => timeDieAfterOutRoad; set => timeDieAfterOutRoad = value; }

    public Vector2 ObstacleRandomDistance { get => obstacleRandomDistance; set => obstacleRandomDistance = value; }

    public float ObstacleDistance { get => obstacleDistance; set => obstacleDistance = value; }

    public float ScoreDistance { get => scoreDistance; set => scoreDistance = value; }

    public Vector2 CoinRandomDistance { get => coinRandomDistance; set => coinRandomDistance = value; }

    public float CoinDistance { get => coinDistance; set => coinDistance = value; }

    public Vector2 CoinRandomCount { get => coinRandomCount; set => coinRandomCount = value; }

    public int CoinCount { get => coinCount; set => coinCount = value; }

    public float CoinSpace { get => coinSpace; set => coinSpace = value; }

    /// <summary>Draws the distance to the next obstacle, after one has been placed.</summary>
    public void RandomObstacleDistance() =>
        obstacleDistance = Rng.Range(obstacleRandomDistance.X, obstacleRandomDistance.Y);

    /// <summary>Draws the distance to the next run of coins, when a run is complete.</summary>
    public void RandomValueCoinDistance() =>
        coinDistance = Rng.Range(coinRandomDistance.X, coinRandomDistance.Y);

    /// <summary>
    /// Draws the number of coins in the next run. The upper end is max + 1, truncated, so whole-number
    /// bounds give each count from min to max alike (max + 1 only on an exact hit of the end).
    /// </summary>
    public void RandomValueCoinCount() =>
        coinCount = (int)Rng.Range(coinRandomCount.X, coinRandomCount.Y + 1f);

    /// <summary>Every twentieth point: switches the shared road material to another texture and shader.</summary>
    internal void ScoreManager_ScoreIsEven()
    {
        var material = roadMaterial;
        if (material is null)
        {
            return;
        }

        var current = material.MainTexture;
        if (current is null)
        {
            return;
        }

        if (current == roadTexture1 || current == roadTexture2)
        {
            if (Rng.Value > 0.5f)
            {
                material.MainTexture = current == roadTexture1 ? roadTexture2 : roadTexture1;
                material.Shader = roadShader1;
            }
            else
            {
                material.MainTexture = roadTexture3;
                material.Shader = roadShader2;
                if (roadColorList.Count > 0)
                {
                    material.Color = roadColorList[Rng.Range(0, roadColorList.Count)];
                }
            }
        }
        else if (current == roadTexture3)
        {
            material.MainTexture = Rng.Value > 0.5f ? roadTexture1 : roadTexture2;
            material.Shader = roadShader1;
        }
    }
}
