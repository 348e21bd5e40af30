using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>A pool of freshly laid-out road pieces with chosen layout ranges and nothing else of the game.</summary>
static class RoadPieces
{
    /// <summary>The pieces in the order they were laid, each starting where the one before it ended. Needs a runtime.</summary>
    public static List<RoadPiece> Generate(int pieces, int firstRunLength, float minY, float maxY, float minZ, float maxZ, bool shaped = false)
    {
        var point = new ObjectTemplate("Point", o => o.AddComponent<RoadControlPoint>());
        var road = new ObjectTemplate("Road", o =>
        {
            o.Tag = RoadPiece.RoadTag;
            o.AddComponent<PathComponent>();
            if (shaped)
            {
                var spline = o.AddComponent<RoadShaper>();
                spline.w = SceneData.RoadWidth;
                spline.h = SceneData.RoadThickness;
                spline.z = SceneData.RoadStep;
                spline.removeDuplicateVertices = true;
                o.AddComponent<MeshRenderer>();
            }

            var controller = o.AddComponent<RoadPiece>();
            controller.firstRunLength = firstRunLength;
            controller.point = point;
            controller.minY = minY;
            controller.maxY = maxY;
            controller.minZ = minZ;
            controller.maxZ = maxZ;
        });
        _ = new SceneObject("RoadManager").AddComponent<RoadManager>();
        var manager = new ObjectTemplate("GameManager", o =>
        {
            var m = o.AddComponent<GameManager>();
            m.roadPosBegin = SceneData.RoadPosBegin;
            m.objectDataList = [new ObjectData(road, pieces)];
        }).Instantiate().GetComponent<GameManager>()!;

        var container = manager.subPoolContainer[0].Transform;
        return [.. Enumerable.Range(0, container.ChildCount).Select(i => container.GetChild(i).SceneObject.GetComponent<RoadPiece>()!)];
    }
}
