using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Notes the falls that begin where the road stops: at the end of a live piece with no live piece
/// going on from it. The road keeps every piece the vehicle has not yet reached (a test by x alone
/// would take back one still ahead where the road winds far toward -x), so such a fall would be the
/// road's fault, never the player's, and is counted apart. Watches from outside the game; dispose to stop.
/// </summary>
public sealed class RoadEndFalls : IDisposable
{
    /// <summary>Metres from the last node of a piece within which a fall counts as off its end.</summary>
    public const float Reach = 3f;

    readonly List<RoadPiece> pieces = [];

    public RoadEndFalls() => PlayerController.ChangeCharacterState += Changed;

    /// <summary>Whether the fall going on (or the last one) began where the road stops.</summary>
    public bool FellAtEnd { get; private set; }

    /// <summary>Falls begun where the road stops, so far.</summary>
    public int Count { get; private set; }

    public void Dispose() => PlayerController.ChangeCharacterState -= Changed;

    void Changed(bool isFalling)
    {
        if (!isFalling)
        {
            FellAtEnd = false;
            return;
        }

        var vehicle = GameManager.Instance?.playerController;
        FellAtEnd = vehicle is not null && !vehicle.IsDestroyed && AtEnd(vehicle.Runtime, vehicle.Transform.Position, pieces);
        Count += FellAtEnd ? 1 : 0;
    }

    /// <summary>Whether <paramref name="point"/> is at the end of a live piece that no live piece goes on from.</summary>
    public static bool AtEnd(Runtime runtime, Vector3 point, List<RoadPiece> buffer)
    {
        runtime.FindObjectsOfType(buffer);
        foreach (var piece in buffer)
        {
            if (!Live(piece) || piece.nodeList.Count == 0 || Vector3.Distance(point, piece.nodeList[^1]) >= Reach)
            {
                continue;
            }

            var goesOn = false;
            foreach (var next in buffer)
            {
                goesOn |= next != piece && Live(next) && Vector3.DistanceSquared(next.startPoint, piece.endPoint) < 0.01f;
            }

            if (!goesOn)
            {
                return true;
            }
        }

        return false;
    }

    static bool Live(RoadPiece piece) => piece.isCheckPos && piece.SceneObject.ActiveInHierarchy;
}
