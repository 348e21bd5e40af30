using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Keeps the chain of road pieces ahead of the vehicle: lays out the pool's pieces as the first road,
/// then, while playing, adds one piece per frame at the far end whenever recycling has left fewer
/// than <c>roadCountMax</c>.
/// </summary>
public sealed class RoadManager : Behaviour
{
    public static RoadManager? Instance;

    /// <summary>Pieces currently out of the pool as links of the chain; pieces lower it as they recycle.</summary>
    public static int roadCount;

    /// <summary>Pieces this game that turned toward -z; only rises, reset once per scene.</summary>
    public int countZRoad;

    public RoadPiece? lastRoadPiece;

    public int roadIndexInList;

    protected override void OnCreate()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            SceneObject.DestroyNow(Instance.SceneObject);
        }

        Instance = this;
        roadCount = 0;
        countZRoad = 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Takes the road entry's pre-built pieces. They are not moved: each was generated where the one
    /// before it ended, so they already form the chain and the last one taken is its far end.
    /// </summary>
    protected override void OnStart()
    {
        var manager = GameManager.Instance!;
        var entries = manager.objectDataList;
        roadIndexInList = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].theObject is { } template && template.Prototype.CompareTag(RoadPiece.RoadTag))
            {
                roadIndexInList = i;
                break;
            }
        }

        if (entries.Count == 0)
        {
            return;
        }

        var road = entries[roadIndexInList];
        for (var n = 0; n < road.baseAmount; n++)
        {
            var piece = manager.GetObjectFromPool(RoadName(road));
            roadCount++;
            lastRoadPiece = piece?.GetComponent<RoadPiece>();
        }
    }

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.GameState != GameState.Playing || roadCount >= manager.roadCountMax
            || roadIndexInList >= manager.objectDataList.Count)
        {
            return;
        }

        var piece = manager.GetObjectFromPool(RoadName(manager.objectDataList[roadIndexInList]));
        var controller = piece?.GetComponent<RoadPiece>();
        if (lastRoadPiece is not null)
        {
            controller?.SetUp(lastRoadPiece.endPoint);
        }

        lastRoadPiece = controller;
        roadCount++;
    }

    static string RoadName(ObjectData entry) => entry.theObject?.Name ?? "";
}
